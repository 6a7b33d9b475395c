#!/usr/bin/env python3
"""Checks every throw of a Ludo Brinzo match record (the JSON file the game keeps per online match)
with nothing but the standard library: the game's own check, written again from the formula."""
import hashlib, hmac, json, sys

def throw(room_seed, match_id, member_seeds, n):
    message = "|".join([match_id, *member_seeds, str(n)])
    round_ = 0
    while True:
        text = message if round_ == 0 else f"{message}|{round_}"
        for b in hmac.new(bytes.fromhex(room_seed), text.encode(), hashlib.sha256).digest():
            if b < 252:
                return 1 + b % 6
        round_ += 1

def main(path):
    r = json.load(open(path, encoding="utf-8"))
    seed = r.get("roomSeed") or ""
    ok = hashlib.sha256(bytes.fromhex(seed)).hexdigest() == r["commitment"].lower()
    if not ok:
        print("NOT VERIFIED: the revealed seed does not match the commitment")
    for t in r["throws"]:
        v = throw(seed, r["matchId"], r["memberSeeds"], t["n"])
        if v != t["value"]:
            ok = False
            print(f"NOT VERIFIED: throw {t['n']} was {t['value']}, the seeds give {v}")
    print("Dice verified" if ok else "Some throws do not match")
    return 0 if ok else 1

if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
