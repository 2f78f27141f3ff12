using Corvanta.Engine;

namespace Ombrel;

/// <summary>One persisted on/off switch: a float in the engine's key-value store, written back on every change.</summary>
public sealed class ApplicationSettingItem
{
    private float _value;

    /// <summary>A switch under <paramref name="keyName"/> with its default; <see cref="value"/> stays 0 until <see cref="Init"/>.</summary>
    public ApplicationSettingItem(string keyName, float defVal)
    {
        storageKey = keyName ?? throw new ArgumentNullException(nameof(keyName));
        defaultValue = defVal;
    }

    /// <summary>The plain key in the store.</summary>
    public string storageKey { get; }

    /// <summary>The value used when the store has none.</summary>
    public float defaultValue { get; }

    /// <summary>The current value; setting it stores it at once.</summary>
    public float value
    {
        get => _value;
        set => Set(value, false);
    }

    /// <summary>True when the value is above 0; setting it stores 1 or 0.</summary>
    public bool isOn
    {
        get => _value > 0f;
        set => Set(value ? 1f : 0f, false);
    }

    /// <summary>Reads the stored value (or the default) and writes it back, so the store always holds the key.</summary>
    public void Init()
    {
        _value = KeyValueStore.HasKey(storageKey) ? KeyValueStore.GetFloat(storageKey, defaultValue) : defaultValue;
        Save();
    }

    /// <summary>The same as <see cref="Init"/>; the item is no component, so only an explicit call runs it.</summary>
    public void Awake() => Init();

    /// <summary>Sets and stores the value; <paramref name="InvokeCallback"/> has no effect.</summary>
    public void Set(float val, bool InvokeCallback)
    {
        _value = val;
        Save();
    }

    /// <summary>Writes the current value to the store.</summary>
    public void Save() => KeyValueStore.SetFloat(storageKey, _value);
}
