namespace Tumbleroll.Engine;

/// <summary>
/// The store chosen for this run, which notes in <c>credentials.store</c> which store holds the
/// player's secrets. When a later run must use another one (the keyring went away or is locked),
/// the remembered login is simply not there: that is logged as a warning once, as the run starts.
/// </summary>
public sealed class ChosenCredentials : ICredentialStore
{
    public const string RecordFileName = "credentials.store";

    private readonly ICredentialStore _store;
    private readonly string _recordPath;
    private string? _recorded;

    public ChosenCredentials(ICredentialStore store, string folder)
    {
        _store = store;
        _recordPath = Path.Combine(folder, RecordFileName);
        _recorded = ReadRecord();
        if (_recorded != null && _recorded != store.Name)
            Debug.LogWarning($"The remembered login was kept in {_recorded}, which this run cannot use; it is not remembered until the next login.");
    }

    /// <summary>The store for this run, logged by name (and why it is not the system's, when given).</summary>
    public static ChosenCredentials Open(ICredentialStore store, string folder, string? whyNotTheSystems = null)
    {
        Debug.Log(whyNotTheSystems == null ? $"Remembered logins are kept in {store.Name}." : $"Remembered logins are kept in {store.Name}: {whyNotTheSystems}.");
        return new ChosenCredentials(store, folder);
    }

    public string Name => _store.Name;

    public string? Get(string key) => _store.Get(key);

    public bool Set(string key, string secret)
    {
        if (!_store.Set(key, secret)) return false;
        if (_recorded != _store.Name)
        {
            try
            {
                AtomicFile.Write(_recordPath, System.Text.Encoding.UTF8.GetBytes(_store.Name));
                _recorded = _store.Name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Which store holds the remembered login could not be noted in {_recordPath}: {e.Message}");
            }
        }
        return true;
    }

    public void Delete(string key) => _store.Delete(key);

    private string? ReadRecord()
    {
        if (!File.Exists(_recordPath)) return null;
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(RegularFile.ReadAllBytes(_recordPath, 256)).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The note of which store holds the remembered login, {_recordPath}, cannot be read ({e.Message}).");
            return null;
        }
    }
}
