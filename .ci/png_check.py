"""Fails unless each PNG given exists and shows more than one colour; names every one that does not."""
import struct, sys, zlib

def colours(path):
    with open(path, 'rb') as f:
        data = f.read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise SystemExit(f'{path}: not a PNG')
    pos, idat, w, h, ctype = 8, b'', 0, 0, 0
    while pos < len(data):
        n, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b'IHDR':
            w, h, depth, ctype = struct.unpack('>IIBB', body[:10])
        elif kind == b'IDAT':
            idat += body
        pos += 12 + n
    raw = zlib.decompress(idat)
    bpp = {2: 3, 6: 4, 0: 1, 4: 2}.get(ctype, 4)
    stride = w * bpp
    seen = set()
    prev = bytearray(stride)
    i = 0
    for _ in range(h):
        ftype, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if ftype == 1: line[x] = (line[x] + a) & 255
            elif ftype == 2: line[x] = (line[x] + b) & 255
            elif ftype == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif ftype == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        for x in range(0, stride, bpp * 7):
            seen.add(bytes(line[x:x + 3]))
        prev = line
        if len(seen) > 16:
            break
    return len(seen)

bad = 0
for p in sys.argv[1:]:
    try:
        n = colours(p)
    except FileNotFoundError:
        print(f'{p}: missing'); bad += 1; continue
    except SystemExit as e:
        print(e); bad += 1; continue
    except (zlib.error, struct.error, IndexError) as e:
        print(f'{p}: broken PNG ({e})'); bad += 1; continue
    if n < 2:
        print(f'{p}: one colour only'); bad += 1; continue
    print(f'{p}: ok ({n}+ colours)')
sys.exit(1 if bad else 0)
