/*
 * Keeps int, float and string settings boxed in one dictionary, guarded by a single lock. Load
 * binds the store to a folder and replaces the dictionary; before that, values can be set and read
 * in memory but Save returns without writing. Setters and deletions only change memory and raise
 * the dirty flag, which Save and FlushIfDirty test before touching the disk.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvel.Engine;

/// <summary>
/// Stored settings: typed key-value pairs in one JSON file of the save folder, written whole to a
/// temporary file and moved into place, so a crash leaves the old or the new file, never half.
/// Changes are written at the end of the frame they were made in, on <see cref="Save"/> and at quit.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "playerprefs.json";

    private static readonly object Gate = new();
    /// <summary>
    /// Values are only boxed int, float or string; Save casts whatever is not an int or float to
    /// string.
    /// </summary>
    private static Dictionary<string, object> _values = new();
    private static string? _file;
    private static bool _dirty;

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static void SetString(string key, string value) => Set(key, value ?? "");

    /// <summary>
    /// The stored type must match exactly, with no conversion: after SetFloat("a", 1f), GetInt("a",
    /// 5) returns 5 although HasKey("a") is true.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, out var v) && v is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Get(key, out var v) && v is string s ? s : defaultValue;

    public static bool HasKey(string key) => Get(key, out _);

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            // Remove is true only if the key existed, so deleting a missing key causes no write,
            // while |= keeps a change already pending.
            _dirty |= _values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _file is null)
            {
                return;
            }

            var root = new JsonObject();
            // Ordinal order makes the file's layout independent of insertion order and culture.
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // Each value is wrapped under its type name, as in {"float": 1}, because a bare 1
                // could not tell Load whether it was an int or a float.
                root[k] = v switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => new JsonObject { ["string"] = (string)v },
                };
            }

            AtomicFile.WriteAllText(_file, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            // Cleared only after the write returns, so a failed write stays pending and the next
            // flush tries again.
            _dirty = false;
        }
    }

    internal static void FlushIfDirty()
    {
        if (_dirty)
        {
            try
            {
                Save();
            }
            catch (IOException e)
            {
                Debug.LogError("Settings could not be saved: " + e.Message);
            }
        }
    }

    /// <summary>Reads the settings of a save folder; a damaged file is reported and set aside, never fatal.</summary>
    internal static void Load(string saveFolder)
    {
        lock (Gate)
        {
            _file = Path.Combine(saveFolder, FileName);
            _values = new Dictionary<string, object>();
            _dirty = false;
            if (!File.Exists(_file))
            {
                return;
            }

            try
            {
                var root = JsonNode.Parse(File.ReadAllText(_file))?.AsObject() ?? new JsonObject();
                foreach (var (k, node) in root)
                {
                    // Entries that are not an object with exactly one member, such as "a": 5, are
                    // skipped and will be missing from the next save.
                    if (node is not JsonObject typed || typed.Count != 1)
                    {
                        continue;
                    }

                    var (kind, value) = typed.First();
                    // An unknown type name gives null and skips the entry, but a value of the
                    // wrong type makes GetValue throw, which sets the whole file aside.
                    object? parsed = kind switch
                    {
                        "int" => value?.GetValue<int>(),
                        "float" => value?.GetValue<float>(),
                        "string" => value?.GetValue<string>(),
                        _ => null,
                    };
                    if (parsed is not null)
                    {
                        _values[k] = parsed;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                // Entries read before the failure stay in memory, and the dirty flag stays false,
                // so no new file is written until something changes.
                var aside = _file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                File.Move(_file, aside, true);
                Debug.LogError($"Settings file was damaged and has been moved to {aside}: {e.Message}");
            }
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    private static bool Get(string key, out object? value)
    {
        lock (Gate)
        {
            var found = _values.TryGetValue(key, out var v);
            value = v;
            return found;
        }
    }
}
