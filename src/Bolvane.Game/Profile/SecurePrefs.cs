using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Prefs;

namespace Bolvane.Game.Profile;

/// <summary>
/// The preference store with every value kept as the cipher text of its text, so the file on the device
/// shows no plain number. The getters hand back protected values. A stored text that does not decrypt
/// with this key (another build's key, damage) reads as the default, with a warning.
/// </summary>
public sealed class SecurePrefs
{
    private readonly PreferenceStore store;
    private readonly SecureMe cipher;
    private readonly Log log;

    public SecurePrefs(PreferenceStore store, SecureMe cipher, Log log)
    {
        this.store = store;
        this.cipher = cipher;
        this.log = log;
    }

    /// <summary>The wrapper over <paramref name="world"/>'s preferences with its settings' key.</summary>
    public static SecurePrefs Of(World world) => new(world.Preferences, SecureMe.Of(world), world.Log);

    public SecureMe Cipher => cipher;

    public void SetInt(string key, int value) => store.SetString(key, cipher.Encrypt(value.ToString(CultureInfo.InvariantCulture)));

    public void SetFloat(string key, float value) => store.SetString(key, cipher.Encrypt(SecureFloat.Text(value)));

    public void SetString(string key, string value) => store.SetString(key, cipher.Encrypt(value));

    /// <summary>The stored number; <paramref name="defaultValue"/> when nothing (or the empty text) is stored, 0 for a text that is no number.</summary>
    public SecureInt GetInt(string key, int defaultValue = 0)
    {
        var plain = Read(key, "GetInt");
        if (plain.Length == 0) return new SecureInt(cipher, defaultValue);
        return new SecureInt(cipher, int.TryParse(plain, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0);
    }

    public SecureFloat GetFloat(string key, float defaultValue = 0f)
    {
        var plain = Read(key, "GetFloat");
        if (plain.Length == 0) return new SecureFloat(cipher, defaultValue);
        return new SecureFloat(cipher, float.TryParse(plain, NumberStyles.Float, CultureInfo.CurrentCulture, out var value) ? value : 0f);
    }

    public SecureString GetString(string key, string defaultValue = "")
    {
        var plain = Read(key, "GetString");
        return new SecureString(cipher, plain.Length == 0 ? defaultValue : plain);
    }

    public bool HasKey(string key) => store.HasKey(key);

    public void DeleteKey(string key) => store.DeleteKey(key);

    public void DeleteAll() => store.DeleteAll();

    public bool Save() => store.Save();

    /// <summary>The decrypted text under <paramref name="key"/>; empty when nothing is stored or it does not decrypt.</summary>
    private string Read(string key, string operation)
    {
        var stored = store.GetString(key);
        if (stored.Length == 0) return "";
        if (cipher.TryDecrypt(stored, out var plain)) return plain;
        log.Warning($"SecurePrefs::{operation}: the value of '{key}' does not decrypt with this key: it reads as the default");
        return "";
    }
}
