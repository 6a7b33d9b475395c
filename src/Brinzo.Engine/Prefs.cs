/*
 * Keeps preferences in an in-memory dictionary that the constructor fills from disk and the
 * getters and setters work on. Setters and deletes only change memory and raise Dirty; nothing
 * reaches the file until Save is called. Getters never throw for a missing key or a value of
 * another kind, but return the caller's default. Read and write failures of the expected kinds
 * become log warnings, so callers carry on with what is in memory.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brinzo.Engine;

/// <summary>
/// Key/value preference store kept as a JSON file. Writes go to a temporary file that replaces the
/// old one, so a crash mid-write leaves the previous version. A damaged file starts empty.
/// </summary>
public sealed class Prefs
{
    /// <summary>
    /// Values are held without a parent node, because a JsonNode can belong to only one parent at a
    /// time. Load and Save therefore clone at the border.
    /// </summary>
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly bool _ownerOnly;
    private readonly Log? _log;
    public bool Dirty { get; private set; }

    /// <param name="path">file to load and save; null keeps the store in memory only</param>
    /// <param name="ownerOnly">create the file readable by its owner alone (for secrets)</param>
    public Prefs(string? path, Log? log = null, bool ownerOnly = false)
    {
        _path = path;
        _log = log;
        _ownerOnly = ownerOnly;
        Load();
    }

    public string? FilePath => _path;

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path));
            if (node is not JsonObject obj) throw new JsonException("top level is not an object");
            foreach (var kv in obj) _values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Drops entries copied before the failure, so a load is all or nothing. Dirty stays
            // false, which leaves the damaged file in place until something is set and saved.
            _values.Clear();
            _log?.Warning($"Preferences file {Path.GetFileName(_path)} could not be read ({e.GetType().Name}); starting with empty preferences");
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv)
        {
            if (jv.TryGetValue(out int i)) return i;
            // A stored fraction is cut toward zero: 3.7 gives 3 and -3.7 gives -3.
            if (jv.TryGetValue(out double d)) return (int)d;
        }
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out double d)) return (float)d;
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s)) return s;
        return defaultValue;
    }

    public void SetInt(string key, int value) { _values[key] = JsonValue.Create(value); Dirty = true; }
    /// <summary>
    /// Widened to double because GetFloat asks for that type.
    /// </summary>
    public void SetFloat(string key, float value) { _values[key] = JsonValue.Create((double)value); Dirty = true; }
    public void SetString(string key, string value) { _values[key] = JsonValue.Create(value); Dirty = true; }
    public void DeleteKey(string key) { if (_values.Remove(key)) Dirty = true; }
    public void DeleteAll() { if (_values.Count > 0) { _values.Clear(); Dirty = true; } }

    /// <summary>Writes the store if it changed since the last save.</summary>
    public void Save()
    {
        if (!Dirty) return;
        // Cleared before the path check, so a memory-only store also counts as saved; the catch
        // below raises it again so a later Save retries.
        Dirty = false;
        if (_path == null) return;
        try
        {
            // The full path is needed because a bare file name has an empty directory part, which
            // CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var obj = new JsonObject();
            foreach (var kv in _values) obj[kv.Key] = kv.Value?.DeepClone();
            var tmp = _path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Setting this property throws on Windows. Elsewhere the mode applies as the temporary
            // file is created, and the move carries it to the final name.
            if (_ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                var bytes = JsonSerializer.SerializeToUtf8Bytes(obj, new JsonSerializerOptions { WriteIndented = true });
                fs.Write(bytes);
                // Forces the bytes to disk before the move, so the new name does not point at
                // unwritten data after a power loss.
                fs.Flush(true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Dirty = true;
            _log?.Warning($"Preferences could not be saved: {e.Message}");
        }
    }
}
