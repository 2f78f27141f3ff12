using System.Text;
using System.Xml;

namespace Corvanta.Framework;

/// <summary>
/// The default dictionary parser. A dictionary is XML: a root "Dictionaries" holding
/// "Dictionary" elements with a "Language" attribute, each holding "String" elements with "Key"
/// and "Value" attributes; only the dictionary of the current language is read, other elements
/// are skipped. A key already present is replaced. DTDs are refused and no external entity is
/// resolved. The program's parser derives from this one.
/// </summary>
public class DefaultLocalizationHelper : ILocalizationHelper
{
    /// <summary>Works on the manager's strings.</summary>
    public DefaultLocalizationHelper(LocalizationManager manager) => Manager = manager ?? throw new ArgumentNullException(nameof(manager));

    /// <summary>The manager strings are added to.</summary>
    protected LocalizationManager Manager { get; }

    /// <summary>Reader settings that refuse DTDs and never fetch anything.</summary>
    public static XmlReaderSettings SafeSettings => new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };

    /// <summary>A text for dictionary data: the text itself, UTF-8 bytes decoded, otherwise null.</summary>
    public static string? ToText(object? data) => data switch
    {
        string s => s,
        byte[] b => Encoding.UTF8.GetString(b.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? b.AsSpan(3) : b),
        Corvanta.Engine.TextAsset t => t.text,
        _ => null,
    };

    /// <summary>Loads XML text without DTD processing.</summary>
    public static XmlDocument LoadXml(string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), SafeSettings);
        doc.Load(reader);
        return doc;
    }

    /// <inheritdoc />
    public virtual bool ParseDictionary(object dictionaryData, object? userData)
    {
        var text = ToText(dictionaryData);
        if (text == null)
        {
            FrameworkLog.Warning("[Localization]dictionary data of type '{0}' is not text.", dictionaryData?.GetType().Name);
            return false;
        }

        try
        {
            var root = LoadXml(text).SelectSingleNode("Dictionaries") ?? throw new XmlException("the root \"Dictionaries\" is missing");
            var language = Manager.Language.ToString();
            foreach (XmlNode dictionary in root.ChildNodes)
            {
                if (dictionary.Name != "Dictionary" || dictionary.Attributes?["Language"]?.Value != language)
                {
                    continue;
                }

                foreach (XmlNode item in dictionary.ChildNodes)
                {
                    if (item.Name != "String")
                    {
                        continue;
                    }

                    var key = item.Attributes?["Key"]?.Value ?? string.Empty;
                    var value = item.Attributes?["Value"]?.Value ?? throw new XmlException("row parse error, value not found. key:" + key);
                    Manager.RemoveRawString(key);
                    if (!Manager.AddRawString(key, value))
                    {
                        FrameworkLog.Warning("[Localization]can not add raw string with key '{0}' which may be invalid or duplicate.", key);
                        return false;
                    }
                }
            }

            return true;
        }
        catch (XmlException ex)
        {
            FrameworkLog.Warning("[Localization]can not parse dictionary '{0}' with exception '{1}'.", text.Length > 100 ? text[..100] : text, ex.Message);
            return false;
        }
    }
}
