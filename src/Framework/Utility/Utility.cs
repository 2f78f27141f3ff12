using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Corvanta.Framework;

/// <summary>Converts objects to and from JSON text; the program can install its own.</summary>
public interface IJsonHelper
{
    /// <summary>The object as JSON text.</summary>
    string ToJson(object? obj);

    /// <summary>A new T read from the JSON text.</summary>
    T? ToObject<T>(string json);

    /// <summary>A new object of the type read from the JSON text.</summary>
    object? ToObject(Type objectType, string json);
}

/// <summary>Answers the game's version texts; the program installs one that reads its build data.</summary>
public interface IVersionHelper
{
    /// <summary>The game version, for example "1.0.3".</summary>
    string GameVersion { get; }

    /// <summary>The internal build number.</summary>
    int InternalGameVersion { get; }
}

/// <summary>Shared helpers of the framework: JSON, text formatting, versions and type lookup.</summary>
public static class Utility
{
    /// <summary>JSON conversions through a settable helper.</summary>
    public static class Json
    {
        private static IJsonHelper _helper = new DefaultJsonHelper();

        /// <summary>Replaces the helper every JSON conversion of the framework goes through.</summary>
        public static void SetJsonHelper(IJsonHelper helper) => _helper = helper ?? throw new ArgumentNullException(nameof(helper));

        /// <summary>The object as JSON text.</summary>
        public static string ToJson(object? obj)
        {
            try
            {
                return _helper.ToJson(obj);
            }
            catch (Exception ex) when (ex is not FrameworkException)
            {
                throw new FrameworkException(Text.Format("Can not convert to JSON with exception '{0}'.", ex.Message), ex);
            }
        }

        /// <summary>A new T read from the JSON text.</summary>
        public static T? ToObject<T>(string json)
        {
            try
            {
                return _helper.ToObject<T>(json);
            }
            catch (Exception ex) when (ex is not FrameworkException)
            {
                throw new FrameworkException(Text.Format("Can not convert to object with exception '{0}'.", ex.Message), ex);
            }
        }

        /// <summary>A new object of the type read from the JSON text.</summary>
        public static object? ToObject(Type objectType, string json)
        {
            try
            {
                return _helper.ToObject(objectType, json);
            }
            catch (Exception ex) when (ex is not FrameworkException)
            {
                throw new FrameworkException(Text.Format("Can not convert to object with exception '{0}'.", ex.Message), ex);
            }
        }

        internal static void ResetForTests() => _helper = new DefaultJsonHelper();
    }

    /// <summary>Culture-invariant text formatting.</summary>
    public static class Text
    {
        /// <summary>Formats with the invariant culture; a format that does not match its arguments gives the format unchanged.</summary>
        public static string Format(string format, params object?[] args)
        {
            ArgumentNullException.ThrowIfNull(format);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                return format;
            }
        }
    }

    /// <summary>Version queries through a settable helper.</summary>
    public static class Version
    {
        private static IVersionHelper? _helper;

        /// <summary>Installs the version helper.</summary>
        public static void SetVersionHelper(IVersionHelper? helper) => _helper = helper;

        /// <summary>The game version; the engine's application version when no helper is set.</summary>
        public static string GameVersion => _helper?.GameVersion ?? Corvanta.Engine.Application.version;

        /// <summary>The internal build number; 0 when no helper is set.</summary>
        public static int InternalGameVersion => _helper?.InternalGameVersion ?? 0;
    }

    /// <summary>Type lookup across the loaded assemblies.</summary>
    public static class Assembly
    {
        /// <summary>The type of that full name in any loaded assembly, or null.</summary>
        public static Type? GetType(string typeName)
        {
            if (string.IsNullOrEmpty(typeName))
            {
                return null;
            }

            var type = System.Type.GetType(typeName);
            if (type != null)
            {
                return type;
            }

            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                try
                {
                    type = assembly.GetType(typeName);
                }
                catch (Exception ex) when (ex is FileLoadException or BadImageFormatException or ReflectionTypeLoadException)
                {
                    continue;
                }

                if (type != null)
                {
                    return type;
                }
            }

            return null;
        }
    }

    private sealed class DefaultJsonHelper : IJsonHelper
    {
        private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

        public string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Options);

        public T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

        public object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType, Options);
    }
}

/// <summary>An error raised by the framework for a misuse of its API.</summary>
public sealed class FrameworkException : Exception
{
    /// <summary>Makes an exception with no message.</summary>
    public FrameworkException()
    {
    }

    /// <summary>Makes an exception with a message.</summary>
    public FrameworkException(string message)
        : base(message)
    {
    }

    /// <summary>Makes an exception with a message and its cause.</summary>
    public FrameworkException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
