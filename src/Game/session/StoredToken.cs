using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The validated sign-in token in the key-value store under "token", held only as ciphertext sealed with a key
/// from the platform's secure key store. Whoever reads "token" (the sign-in script through the settings access
/// offered to scripts) reads it through <see cref="Read"/> and gets the plain text. The value is never logged.
/// </summary>
public static class StoredToken
{
    /// <summary>The key-value store key.</summary>
    public const string Key = "token";

    /// <summary>The secure key store's key that seals it.</summary>
    public const string KeyName = "session-token";

    /// <summary>Seals and stores the token, and saves the store.</summary>
    public static void Save(string? token)
    {
        try
        {
            KeyValueStore.SetString(Key, SecureKeyStore.Seal(KeyName, Key, token ?? ""));
            // Off the frame: the sign-in's last frame waited ~20 ms on the flushed write. The quit saves again.
            _ = KeyValueStore.SaveInBackground();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // Better no stored token than one in the clear: the next start signs in afresh.
            Log.Error("[Session]the sign-in token could not be stored: " + ex.Message);
        }
    }

    /// <summary>The stored token in plain text; "" when there is none or it does not open (another key, a changed value).</summary>
    public static string Read()
    {
        if (!KeyValueStore.HasKey(Key))
        {
            return "";
        }

        try
        {
            if (SecureKeyStore.TryOpen(KeyName, Key, KeyValueStore.GetString(Key, ""), out var token))
            {
                return token;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Session]the token key could not be read: " + ex.Message);
            return "";
        }

        Log.Warning("[Session]the stored sign-in token does not open and is ignored");
        return "";
    }

    /// <summary>Removes the stored token and saves the store.</summary>
    public static void Delete()
    {
        KeyValueStore.DeleteKey(Key);
        KeyValueStore.Save();
    }
}
