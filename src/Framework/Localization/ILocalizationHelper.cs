namespace Corvanta.Framework;

/// <summary>Turns a dictionary asset into raw strings of the localisation manager.</summary>
public interface ILocalizationHelper
{
    /// <summary>Parses one dictionary (a text or UTF-8 bytes); false when it did not parse completely.</summary>
    bool ParseDictionary(object dictionaryData, object? userData);
}
