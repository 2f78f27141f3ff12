using System.Globalization;
using System.Text.Json;

namespace Corvanta.Engine;

/// <summary>
/// A typed key-value map kept in one JSON file. The file is read on first use and written
/// atomically by <see cref="Save"/>. Each value keeps its type (int, float or string); reading a
/// key as another type gives the caller's default. A file that is not valid JSON is logged and
/// set aside (renamed with a ".corrupt" suffix) and the map starts empty; single broken entries
/// are logged and skipped, with a copy of the original file kept beside it.
/// Thread-safe.
/// </summary>
public sealed class KeyValueFile
{
    private const int FormatVersion = 1;
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;
    private long _generation;
    private Task _backgroundWrite = Task.CompletedTask;

    /// <summary>Creates a store over the file; nothing is read until the first access.</summary>
    public KeyValueFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>The backing file.</summary>
    public string path { get; }

    /// <summary>True when there are changes not yet written.</summary>
    public bool hasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    /// <summary>The int under the key, or the default when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, ValueKind.Int, out var e) ? e.Int : defaultValue;

    /// <summary>The float under the key, or the default when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, ValueKind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>The string under the key, or the default when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, ValueKind.String, out var e) ? e.String! : defaultValue;

    /// <summary>Stores an int, replacing whatever the key held.</summary>
    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, 0f, null));

    /// <summary>Stores a float, replacing whatever the key held.</summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, 0, value, null));

    /// <summary>Stores a string, replacing whatever the key held.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(ValueKind.String, 0, 0f, value));
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    /// <summary>Removes the key.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.Count > 0)
            {
                _values.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the map when it changed since the last write. A write failure is logged and the
    /// changes stay pending for the next save. Waits for a write <see cref="SaveInBackground"/>
    /// started, so what lands last on disk is always the newest map.
    /// </summary>
    /// <returns>False when the write failed.</returns>
    public bool Save()
    {
        Task pending;
        lock (_gate)
        {
            pending = _backgroundWrite;
        }

        if (!pending.Wait(TimeSpan.FromSeconds(10)))
        {
            // Writing now could be overtaken by the older snapshot still on its way; keep the changes pending.
            Log.Error("[KeyValueStore]an earlier write of " + path + " is still running; nothing written");
            return false;
        }

        lock (_gate)
        {
            if (!_dirty)
            {
                return true;
            }

            try
            {
                AtomicFile.WriteAllBytes(path, Serialize());
                _dirty = false;
                _generation++;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("[KeyValueStore]cannot write " + path, ex);
                return false;
            }
        }
    }

    /// <summary>
    /// Writes the map's current content on a worker and returns at once: a flushed write costs tens of
    /// milliseconds, a stalled frame on the main thread. Writes run one at a time in the order asked; a
    /// failure is logged and leaves the changes pending for the next save, unless a newer write followed.
    /// </summary>
    /// <returns>The write, for callers (and tests) that need to know when it is on disk.</returns>
    public Task SaveInBackground()
    {
        lock (_gate)
        {
            if (!_dirty)
            {
                return _backgroundWrite;
            }

            byte[] bytes = Serialize();
            long generation = ++_generation;
            _dirty = false;
            _backgroundWrite = _backgroundWrite.ContinueWith(
                _ => WriteSnapshot(bytes, generation),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            return _backgroundWrite;
        }
    }

    private void WriteSnapshot(byte[] bytes, long generation)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[KeyValueStore]cannot write " + path, ex);
            lock (_gate)
            {
                if (generation == _generation)
                {
                    _dirty = true;
                }
            }
        }
    }

    private bool TryGet(string key, ValueKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out var old) && old.Equals(entry))
            {
                return;
            }

            _values[key] = entry;
            _dirty = true;
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not corrupt: leave the file where it is for the user to inspect.
            Log.Error("[KeyValueStore]cannot read " + path + "; starting empty", ex);
            return;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            SetAside(move: true, "is not valid JSON (" + ex.Message + ")");
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Object)
            {
                SetAside(move: true, "has no \"values\" object");
                return;
            }

            var broken = 0;
            foreach (var property in values.EnumerateObject())
            {
                if (TryReadEntry(property.Value, out var entry))
                {
                    _values[property.Name] = entry;
                }
                else
                {
                    broken++;
                    Log.Error("[KeyValueStore]skipping the malformed entry \"" + property.Name + "\" in " + path);
                }
            }

            if (broken > 0)
            {
                SetAside(move: false, broken.ToString(CultureInfo.InvariantCulture) + " malformed entries");
            }
        }
    }

    private void SetAside(bool move, string reason)
    {
        var target = path + ".corrupt";
        for (var i = 2; File.Exists(target) && i < 1000; i++)
        {
            target = path + ".corrupt" + i.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (move)
            {
                File.Move(path, target, overwrite: true);
            }
            else
            {
                File.Copy(path, target, overwrite: true);
            }

            Log.Error("[KeyValueStore]" + path + " " + reason + "; a copy was kept as " + target + (move ? ", starting empty" : ""));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[KeyValueStore]" + path + " " + reason + " and could not be set aside", ex);
        }
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        if (element.TryGetProperty("int", out var i))
        {
            if (i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var v))
            {
                entry = new Entry(ValueKind.Int, v, 0f, null);
                return true;
            }

            return false;
        }

        if (element.TryGetProperty("float", out var f))
        {
            if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var v) && float.IsFinite(v))
            {
                entry = new Entry(ValueKind.Float, 0, v, null);
                return true;
            }

            // Non-finite floats are not JSON numbers; they are written as their invariant names.
            if (f.ValueKind == JsonValueKind.String
                && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out v)
                && !float.IsFinite(v))
            {
                entry = new Entry(ValueKind.Float, 0, v, null);
                return true;
            }

            return false;
        }

        if (element.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
        {
            entry = new Entry(ValueKind.String, 0, 0f, s.GetString());
            return true;
        }

        return false;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, entry) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case ValueKind.Int:
                        writer.WriteNumber("int", entry.Int);
                        break;
                    case ValueKind.Float when float.IsFinite(entry.Float):
                        writer.WriteNumber("float", entry.Float);
                        break;
                    case ValueKind.Float:
                        writer.WriteString("float", entry.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", entry.String);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private enum ValueKind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(ValueKind Kind, int Int, float Float, string? String);
}
