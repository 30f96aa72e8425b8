/*
 * Stores, reads and removes text secrets over D-Bus; each public operation is one asynchronous
 * conversation that Run carries out on a fresh connection while the caller waits. TryOpen is the
 * way in, as the constructor is private, and it hands out a store only once the keyring has an
 * owner and an unlocked default collection. Attributes ties the operations together: Set tags an
 * item with them, and Get and Delete search by the same ones. The helpers below Run build a call
 * with Message and decode its reply in wire order. Bus failures become a log line or, in TryOpen,
 * a reason.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tmds.DBus.Protocol;

namespace Tumbleroll.Engine;

/// <summary>
/// Linux: secrets in the desktop's keyring through the Secret Service on the session bus, as
/// items of its default collection tagged with the game's service name, the player data folder
/// and the key name. The game never asks the keyring to unlock: that would raise a prompt over the game, so
/// a locked or missing default collection makes this store unusable and another is chosen.
/// </summary>
public sealed class SecretServiceCredentials : ICredentialStore
{
    public const string StoreName = "the Secret Service";
    private const string Secrets = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PromptInterface = "org.freedesktop.Secret.Prompt";
    /// <summary>
    /// The Secret Service answers with this path where it has no object to name: an alias without a
    /// collection, or an operation that needs no prompt.
    /// </summary>
    private const string NoObject = "/";
    /// <summary>
    /// One budget for a whole operation, connecting included, not for each call: a Delete that
    /// finds three items has these 5 seconds for the search and all three removals.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly string _busAddress;
    private readonly string _profile;
    private readonly string _service;

    /// <summary>
    /// Only keeps the values and touches no bus, so an instance proves nothing until TryOpen has
    /// probed it. The folder is made absolute because it becomes a search attribute: a relative and
    /// a full spelling of the same folder must find the same items.
    /// </summary>
    private SecretServiceCredentials(string busAddress, string folder, string serviceName)
    {
        _busAddress = busAddress;
        _profile = Path.GetFullPath(folder);
        _service = serviceName;
    }

    public string Name => StoreName;

    /// <summary>
    /// The store on the given session bus, or null with the reason when the bus does not answer,
    /// no keyring serves it, or its default collection is missing or locked.
    /// </summary>
    public static SecretServiceCredentials? TryOpen(string busAddress, string folder, string serviceName, out string whyNot)
    {
        var store = new SecretServiceCredentials(busAddress, folder, serviceName);
        try
        {
            // The checks run from cheap to specific, and each relies on the one before: without an
            // owner there is nobody to ask for the alias, and without a collection there is no
            // lock to read. An empty string means usable, which is what the return below tests.
            whyNot = store.Run(async c =>
            {
                if (!await NameHasOwner(c, Secrets)) return "no keyring serves it on the session bus";
                var collection = await ReadAlias(c, "default");
                if (collection == NoObject) return "the keyring has no default collection";
                return await IsLocked(c, collection) ? "the keyring's default collection is locked" : "";
            });
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            whyNot = $"the session bus does not answer ({e.Message})";
        }
        return whyNot.Length == 0 ? store : null;
    }

    /// <summary>
    /// Null means there is nothing usable: no item, a locked one, or a bus failure. Only the last
    /// two are logged, since a key that was never stored is an ordinary case.
    /// </summary>
    public string? Get(string key)
    {
        try
        {
            return Run(async c =>
            {
                var (unlocked, locked) = await SearchItems(c, key);
                // The search may match several items; the first unlocked one is used, and locked
                // ones matter only when no unlocked one exists.
                if (unlocked.Length == 0)
                {
                    if (locked.Length > 0) Debug.LogWarning($"The stored credential '{key}' is in a locked keyring; it is not read.");
                    return null;
                }
                // GetSecret needs a session path that lives on this same connection, so the
                // session is opened here for each read and not kept between operations.
                var session = await OpenSession(c);
                var secret = await GetSecret(c, unlocked[0], session);
                // The byte array is cleared as soon as the string has been made from it; the
                // string is what the caller keeps.
                try { return Encoding.UTF8.GetString(secret); }
                finally { CryptographicOperations.ZeroMemory(secret); }
            });
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Debug.LogWarning($"The stored credential '{key}' cannot be read from the Secret Service ({Describe(e)}); it is ignored.");
            return null;
        }
    }

    public bool Set(string key, string secret)
    {
        try
        {
            // The result is null when the item was stored, else the reason for the log. The
            // default collection is looked up again because it may have changed since TryOpen.
            var problem = Run(async c =>
            {
                var collection = await ReadAlias(c, "default");
                if (collection == NoObject) return "the keyring has no default collection";
                var session = await OpenSession(c);
                var prompt = await CreateItem(c, collection, session, key, secret);
                // No prompt means the item was written at once. Any other path means the keyring
                // wants the user's consent first, so nothing is stored: the prompt is dismissed
                // and Set reports failure.
                if (prompt == NoObject) return null;
                await Dismiss(c, prompt);
                return "the keyring is locked";
            });
            if (problem == null) return true;
            Debug.LogError($"The credential '{key}' could not be stored in the Secret Service: {problem}.");
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Debug.LogError($"The credential '{key}' could not be stored in the Secret Service: {Describe(e)}.");
        }
        return false;
    }

    /// <summary>
    /// Removes all unlocked matches, not just the one Get would read, so no duplicate can surface
    /// on a later read. A key with no items is a silent success.
    /// </summary>
    public void Delete(string key)
    {
        try
        {
            var left = Run(async c =>
            {
                var (unlocked, locked) = await SearchItems(c, key);
                // Counts the items that stay behind, starting with the locked ones, which are not
                // tried. With one locked item and two unlocked ones, of which one asks for a
                // prompt, the count ends at 2 and the error is logged.
                int kept = locked.Length;
                foreach (var item in unlocked)
                {
                    var prompt = await CallForPath(c, item, ItemInterface, "Delete", null, null);
                    if (prompt != NoObject) { await Dismiss(c, prompt); kept++; }
                }
                return kept;
            });
            if (left > 0) Debug.LogError($"The credential '{key}' could not be removed from the Secret Service: the keyring is locked.");
        }
        catch (Exception e) when (IsBusFailure(e))
        {
            Debug.LogError($"The credential '{key}' could not be removed from the Secret Service: {Describe(e)}.");
        }
    }

    /// <summary>
    /// Gives the locked error the same wording as the other messages. The final full stop is
    /// trimmed because Set and Delete add their own.
    /// </summary>
    private static string Describe(Exception e) =>
        e is DBusErrorReplyException { ErrorName: "org.freedesktop.Secret.Error.IsLocked" } ? "the keyring is locked" : e.Message.TrimEnd('.');

    /// <summary>
    /// The failures that count as the bus or keyring being unavailable, TimeoutException being the
    /// one Run raises when the time is up. Other exceptions pass through to the caller, so a
    /// programming error is not hidden as a missing credential.
    /// </summary>
    private static bool IsBusFailure(Exception e) =>
        e is DBusExceptionBase or TimeoutException or IOException or SocketException or UnauthorizedAccessException;

    /// <summary>
    /// One short connection per operation, on the thread pool so the game's thread never waits
    /// on its own context, and never longer than the call timeout.
    /// </summary>
    private T Run<T>(Func<DBusConnection, Task<T>> work)
    {
        var task = Task.Run(async () =>
        {
            using var connection = new DBusConnection(_busAddress);
            await connection.ConnectAsync();
            return await work(connection);
        });
        // Blocks the calling thread until the work ends or the timeout passes. GetResult rethrows
        // the original exception rather than an AggregateException, which the IsBusFailure filters
        // depend on. The timeout ends the wait, not the work already under way.
        return task.WaitAsync(CallTimeout).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The identity of an item, used both to create and to search. Changing a name or value here
    /// makes the items already stored unfindable, and two player data folders keep separate secrets
    /// because the profile differs.
    /// </summary>
    private Dictionary<string, string> Attributes(string key) => new()
    {
        ["application"] = _service,
        ["profile"] = _profile,
        ["key"] = key,
    };

    /// <summary>
    /// A delegate type of its own because the writer must be passed by reference: a body writes
    /// into the very writer that Message then turns into the call.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// Builds a method call, header first and then the body. The signature must describe exactly
    /// what the body writes, in the same order; a call without arguments passes null for both. The
    /// body runs before this returns, so callers may clear their data afterwards.
    /// </summary>
    private static MessageBuffer Message(DBusConnection c, string destination, string path, string @interface, string member, string? signature, BodyWriter? body)
    {
        var writer = c.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: destination, path: path, @interface: @interface, member: member, signature: signature, flags: MessageFlags.None);
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// For calls whose reply starts with an object path: the collection for ReadAlias, the prompt
    /// for an item's Delete.
    /// </summary>
    private static Task<string> CallForPath(DBusConnection c, string path, string @interface, string member, string? signature, BodyWriter? body) =>
        c.CallMethodAsync(Message(c, Secrets, path, @interface, member, signature, body), (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null);

    /// <summary>
    /// Asks the bus itself, not the keyring, so the question gets an answer even when no keyring is
    /// running.
    /// </summary>
    private static Task<bool> NameHasOwner(DBusConnection c, string name) =>
        c.CallMethodAsync(
            Message(c, "org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", (ref MessageWriter w) => w.WriteString(name)),
            (m, _) => m.GetBodyReader().ReadBool(), null);

    private static Task<string> ReadAlias(DBusConnection c, string alias) =>
        CallForPath(c, ServicePath, ServiceInterface, "ReadAlias", "s", (ref MessageWriter w) => w.WriteString(alias));

    /// <summary>
    /// Locked is a property, so it is read through the standard Properties interface, with the
    /// interface name before the property name; the reply wraps the boolean in a variant.
    /// </summary>
    private static Task<bool> IsLocked(DBusConnection c, string collection) =>
        c.CallMethodAsync(
            Message(c, Secrets, collection, "org.freedesktop.DBus.Properties", "Get", "ss", (ref MessageWriter w) =>
            {
                w.WriteString(CollectionInterface);
                w.WriteString("Locked");
            }),
            (m, _) => m.GetBodyReader().ReadVariantValue().GetBool(), null);

    /// <summary>
    /// A "plain" session: the secret crosses the session bus unencrypted, which only the user's
    /// own processes can reach; the keyring encrypts it at rest.
    /// </summary>
    private static Task<string> OpenSession(DBusConnection c) =>
        c.CallMethodAsync(
            Message(c, Secrets, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
            {
                w.WriteString("plain");
                w.WriteVariant(VariantValue.String(""));
            }),
            (m, _) =>
            {
                var reader = m.GetBodyReader();
                // The reply holds the algorithm's output before the session path. A plain session
                // has no use for that output, but it must be read to reach the path.
                reader.ReadVariantValue();
                return reader.ReadObjectPathAsString();
            }, null);

    private Task<(string[] Unlocked, string[] Locked)> SearchItems(DBusConnection c, string key)
    {
        var attributes = Attributes(key);
        return c.CallMethodAsync(
            Message(c, Secrets, ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) => WriteStringDictionary(ref w, attributes)),
            (m, _) =>
            {
                var reader = m.GetBodyReader();
                // The reply is two arrays of paths, unlocked before locked; reading them in the
                // other order would swap their meaning.
                var unlocked = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                var locked = reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
                return (unlocked, locked);
            }, null);
    }

    private static Task<byte[]> GetSecret(DBusConnection c, string item, string session) =>
        c.CallMethodAsync(
            Message(c, Secrets, item, ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(session)),
            (m, _) =>
            {
                var reader = m.GetBodyReader();
                // The reply is one structure: session path, algorithm parameters, secret bytes,
                // content type. The first two are read only to move past them, and the second byte
                // array is the secret; the content type is left unread.
                reader.AlignStruct();
                reader.ReadObjectPathAsString();
                reader.ReadArrayOfByte();
                return reader.ReadArrayOfByte();
            }, null);

    /// <summary>Creates or replaces the item; returns the prompt the keyring wants shown ("/" when none).</summary>
    private Task<string> CreateItem(DBusConnection c, string collection, string session, string key, string secret)
    {
        var properties = new Dictionary<string, VariantValue>
        {
            [ItemInterface + ".Label"] = $"{_service} login ({key})",
            [ItemInterface + ".Attributes"] = new Dict<string, string>(Attributes(key)).AsVariantValue(),
        };
        var value = Encoding.UTF8.GetBytes(secret);
        try
        {
            // The body follows the signature: properties, then the secret as session, empty
            // parameters, bytes and content type, then true to replace an item with the same
            // attributes. Without that flag a second Set would add a duplicate. The message is
            // complete before the finally block clears the bytes, even though the reply is still
            // pending.
            return c.CallMethodAsync(
                Message(c, Secrets, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
                {
                    w.WriteDictionary(properties);
                    w.WriteStructureStart();
                    w.WriteObjectPath(session);
                    w.WriteArray(Array.Empty<byte>());
                    w.WriteArray(value);
                    w.WriteString("text/plain; charset=utf8");
                    w.WriteBool(true);
                }),
                (m, _) =>
                {
                    var reader = m.GetBodyReader();
                    // The first path is the new item, which is not needed; the second is the
                    // prompt that Set checks.
                    reader.ReadObjectPathAsString();
                    return reader.ReadObjectPathAsString();
                }, null);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(value);
        }
    }

    private static Task Dismiss(DBusConnection c, string prompt) =>
        c.CallMethodAsync(Message(c, Secrets, prompt, PromptInterface, "Dismiss", null, null));

    private static void WriteStringDictionary(ref MessageWriter w, Dictionary<string, string> entries)
    {
        // The start marker goes back into WriteDictionaryEnd, which uses it to complete the
        // dictionary's length once the entries are written.
        var start = w.WriteDictionaryStart();
        foreach (var (name, text) in entries)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(name);
            w.WriteString(text);
        }
        w.WriteDictionaryEnd(start);
    }
}
