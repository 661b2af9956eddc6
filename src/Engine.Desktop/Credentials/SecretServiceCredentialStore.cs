/*
 * Keeps named secrets in the desktop keyring by sending D-Bus messages to the Secret Service.
 * TryOpen is the only way to get a store: it connects, opens a session and finds the default
 * collection, and the later calls reuse those two object paths. Get, Set and Delete each pass an
 * async operation to Run, which does it on the thread pool under one lock and within one time
 * limit. The message builders at the end write the requests, and the small readers beside each
 * call decode the replies. Items are found again by their attributes, not by a remembered path.
 */
using System.Runtime.ExceptionServices;
using System.Text;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Services;
using Tmds.DBus.Protocol;

namespace SprigoRecycle.Engine.Desktop.Credentials;

/// <summary>
/// Secrets in the desktop's keyring through the freedesktop Secret Service (GNOME Keyring, KWallet,
/// KeePassXC...), in its default collection. Each secret is one item whose attributes name the game,
/// the data folder it belongs to (so every <c>--data-dir</c> keeps its own) and the secret's name.
/// Secrets travel over the user's own session bus with the service's "plain" transfer.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    /// <summary>
    /// D-Bus has no null object path, so the service answers "/" for "none". The same value is
    /// compared with prompt paths and, in OpenAsync, with the path of the default collection.
    /// </summary>
    private const string NoPrompt = "/";
    public const string ApplicationAttribute = "application";
    public const string ApplicationName = "SprigoRecycle";
    public const string ProfileAttribute = "profile";
    public const string NameAttribute = "name";

    /// <summary>
    /// Bounds a whole operation, not one message: a Get that searches and then reads the secret has
    /// 5 seconds for both round trips together.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Held by Run for the length of an operation, so callers on several threads take turns on the
    /// connection.
    /// </summary>
    private readonly object _gate = new();
    private readonly DBusConnection _connection;
    /// <summary>
    /// Part of each item's attributes, compared as plain text: opening the store with a different
    /// string finds none of the items saved under this one.
    /// </summary>
    private readonly string _profile;
    private readonly ILog _log;
    /// <summary>
    /// Object path of the session, set by OpenAsync. Reading and creating secrets must name it, so
    /// neither can work before opening has succeeded.
    /// </summary>
    private string _session = "";
    private string _collection = "";

    /// <summary>
    /// Does no bus traffic. TryOpen must run OpenAsync on the new object before handing it out,
    /// because both paths are still blank here.
    /// </summary>
    private SecretServiceCredentialStore(DBusConnection connection, string profile, ILog log)
    {
        _connection = connection;
        _profile = profile;
        _log = log;
    }

    /// <summary>
    /// Connects to the Secret Service on the bus at <paramref name="busAddress"/> and checks that its
    /// default collection is there and unlocked. Null, with the reason, when it does not answer so.
    /// </summary>
    public static SecretServiceCredentialStore? TryOpen(string busAddress, string profile, ILog log, out string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(busAddress);
        ArgumentException.ThrowIfNullOrWhiteSpace(profile);
        var connection = new DBusConnection(busAddress);
        var store = new SecretServiceCredentialStore(connection, profile, log);
        try
        {
            // An empty reason is the success signal, and any other text says why the keyring can't
            // be used.
            reason = store.Run(store.OpenAsync);
            if (reason.Length == 0) return store;
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            reason = $"the Secret Service did not answer ({ex.GetType().Name}: {ex.Message})";
        }
        // Reached both after a failure and after a refusal such as a locked collection; the
        // connection is closed because no caller will own it.
        store.Dispose();
        return null;
    }

    /// <summary>
    /// Null means either that no item matches or that the service failed; only the failure leaves a
    /// warning in the log. If several items match, the first one is used.
    /// </summary>
    public string? Get(string name)
    {
        CredentialStore.CheckName(name);
        try
        {
            return Run(async () =>
            {
                var items = await SearchAsync(name).ConfigureAwait(false);
                return items.Length == 0 ? null : await GetSecretAsync(items[0]).ConfigureAwait(false);
            });
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            _log.Warn($"Keyring: credential '{name}' could not be read ({ex.GetType().Name}); treating it as absent.");
            return null;
        }
    }

    /// <summary>
    /// Unlike Get, a failure is thrown, since the caller must know the secret was not kept. It is
    /// wrapped as IOException, the type DesktopCredentials.MoveEarlierStore catches to leave the
    /// earlier store in place.
    /// </summary>
    public void Set(string name, string secret)
    {
        CredentialStore.CheckName(name);
        ArgumentNullException.ThrowIfNull(secret);
        try
        {
            Run(() => CreateItemAsync(name, secret));
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            throw new IOException($"The keyring did not store credential '{name}' ({ex.GetType().Name}).", ex);
        }
    }

    /// <summary>
    /// Removes each matching item in turn and returns false when there was none. A failure part-way
    /// throws, with the items already deleted staying deleted.
    /// </summary>
    public bool Delete(string name)
    {
        CredentialStore.CheckName(name);
        try
        {
            return Run(async () =>
            {
                var items = await SearchAsync(name).ConfigureAwait(false);
                foreach (var item in items) await DeleteItemAsync(item).ConfigureAwait(false);
                return items.Length > 0;
            });
        }
        catch (Exception ex) when (IsServiceFailure(ex))
        {
            throw new IOException($"The keyring did not delete credential '{name}' ({ex.GetType().Name}).", ex);
        }
    }

    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// The exception types treated as "the keyring did not do it". InvalidOperationException covers
    /// the prompt refusals below and TimeoutException the limit in Run. Name and null checks run
    /// outside the try blocks, so a caller's bad argument is not mistaken for a service failure.
    /// </summary>
    private static bool IsServiceFailure(Exception ex) =>
        ex is DBusExceptionBase or IOException or TimeoutException or InvalidOperationException or System.Net.Sockets.SocketException
            or ArgumentException or FormatException;

    // ICredentialStore is synchronous, and its callers may run inside a frame whose synchronization
    // context is the world's own queue: the bus calls therefore run on the thread pool, and this
    // thread only waits for them (a few milliseconds on a local bus, bounded by the time-out).
    private T Run<T>(Func<Task<T>> call)
    {
        lock (_gate)
        {
            var task = Task.Run(call);
#pragma warning disable RS0030 // a bounded wait at the synchronous edge of the platform layer
            try
            {
                // Wait returns false when the time is up, but that does not cancel the task: the
                // operation may still finish on the bus after the caller has seen the time-out.
                if (!task.Wait(CallTimeout)) throw new TimeoutException("The Secret Service did not answer in time.");
            }
            catch (AggregateException ex) when (ex.InnerExceptions.Count == 1)
            {
                // Wait wraps the task's error in an AggregateException, which IsServiceFailure
                // would not recognise. Rethrowing the inner one restores its real type and keeps
                // its stack trace.
                ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
            }
            return task.Result;
#pragma warning restore RS0030
        }
    }

    /// <summary>
    /// Gives an operation without a result a dummy one, so that it shares the lock, time limit and
    /// error unwrapping above.
    /// </summary>
    private void Run(Func<Task> call) => Run(async () => { await call().ConfigureAwait(false); return true; });

    /// <summary>Connects, opens a session and finds the default collection; the empty text when usable, else why not.</summary>
    private async Task<string> OpenAsync()
    {
        // The order matters: the session and alias calls need the connection, and the lock check
        // is addressed to the collection path that the alias call returns.
        await _connection.ConnectAsync().ConfigureAwait(false);
        _session = await _connection.CallMethodAsync(OpenSessionMessage(), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The reply holds a variant followed by the session path. The variant is not used but
            // must be read to move the reader on to the path.
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        }, null).ConfigureAwait(false);
        _collection = await _connection.CallMethodAsync(ReadDefaultAliasMessage(),
            static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
        if (_collection == NoPrompt) return "the keyring has no default collection";
        bool locked = await _connection.CallMethodAsync(CollectionLockedMessage(),
            static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetBool(), null).ConfigureAwait(false);
        return locked ? "the keyring's default collection is locked" : "";
    }

    /// <summary>
    /// Returns the item paths whose attributes match, or an empty array when there are none.
    /// </summary>
    private Task<string[]> SearchAsync(string name) =>
        _connection.CallMethodAsync(SearchMessage(name), static (Message m, object? _) =>
        {
            var paths = m.GetBodyReader().ReadArrayOfObjectPath();
            return Array.ConvertAll(paths, p => p.ToString());
        }, null);

    private async Task<string?> GetSecretAsync(string item)
    {
        var bytes = await _connection.CallMethodAsync(GetSecretMessage(item), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The secret is a struct of session path, parameters, value and content type. Fields
            // can only be read in order, so the first two are read and dropped; the content type
            // after the value is left unread.
            reader.AlignStruct();
            reader.ReadObjectPath();
            reader.ReadArrayOfByte();
            return reader.ReadArrayOfByte();
        }, null).ConfigureAwait(false);
        return Encoding.UTF8.GetString(bytes);
    }

    private async Task CreateItemAsync(string name, string secret)
    {
        string prompt = await _connection.CallMethodAsync(CreateItemMessage(name, secret), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            reader.ReadObjectPath();
            return reader.ReadObjectPathAsString();
        }, null).ConfigureAwait(false);
        // A prompt path means the service wants the user to confirm before it stores anything. No
        // prompt is ever shown here, so this counts as a failure and Set reports it as an
        // IOException.
        if (prompt != NoPrompt) throw new InvalidOperationException("The keyring asked for a prompt to store the secret.");
    }

    private async Task DeleteItemAsync(string item)
    {
        string prompt = await _connection.CallMethodAsync(DeleteMessage(item),
            static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
        // As with creation, a prompt means the item has not been deleted yet.
        if (prompt != NoPrompt) throw new InvalidOperationException("The keyring asked for a prompt to delete the secret.");
    }

    // ---- the messages ----

    private MessageBuffer OpenSessionMessage()
    {
        using var writer = _connection.GetMessageWriter();
        // The last argument is the D-Bus signature of the body, here a string and then a variant.
        // In each of these builders the writes that follow must match the signature in type and
        // order, or the message is malformed.
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "OpenSession", "sv");
        writer.WriteString("plain");
        writer.WriteVariantString("");
        return writer.CreateMessage();
    }

    private MessageBuffer ReadDefaultAliasMessage()
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "ReadAlias", "s");
        writer.WriteString("default");
        return writer.CreateMessage();
    }

    private MessageBuffer CollectionLockedMessage()
    {
        using var writer = _connection.GetMessageWriter();
        // Reads a property through the standard properties interface: the first string is the
        // interface that owns it, the second its name.
        writer.WriteMethodCallHeader(Service, _collection, PropertiesInterface, "Get", "ss");
        writer.WriteString(CollectionInterface);
        writer.WriteString("Locked");
        return writer.CreateMessage();
    }

    private MessageBuffer SearchMessage(string name)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, _collection, CollectionInterface, "SearchItems", "a{ss}");
        // The start marker is handed back to WriteDictionaryEnd, which can fill in the length only
        // once the entries are written.
        var start = writer.WriteDictionaryStart();
        foreach (var (key, value) in Attributes(name))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(key);
            writer.WriteString(value);
        }
        writer.WriteDictionaryEnd(start);
        return writer.CreateMessage();
    }

    private MessageBuffer GetSecretMessage(string item)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, item, ItemInterface, "GetSecret", "o");
        writer.WriteObjectPath(_session);
        return writer.CreateMessage();
    }

    private MessageBuffer CreateItemMessage(string name, string secret)
    {
        using var writer = _connection.GetMessageWriter();
        // Three arguments: the item's properties, the secret as a struct of session, parameters,
        // value and content type, and the replace flag.
        writer.WriteMethodCallHeader(Service, _collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b");
        var properties = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("org.freedesktop.Secret.Item.Label");
        writer.WriteVariantString($"Sprigo Recycle: {name}");
        writer.WriteDictionaryEntryStart();
        writer.WriteString("org.freedesktop.Secret.Item.Attributes");
        writer.WriteVariant(new Dict<string, string>(Attributes(name).ToDictionary()));
        writer.WriteDictionaryEnd(properties);
        writer.WriteStructureStart();
        writer.WriteObjectPath(_session);
        // The parameters field stays empty because the "plain" transfer has none, but the struct
        // still needs it in this place.
        writer.WriteArray(Array.Empty<byte>());
        writer.WriteArray(Encoding.UTF8.GetBytes(secret));
        writer.WriteString("text/plain; charset=utf8");
        writer.WriteBool(true); // replace the item with the same attributes
        return writer.CreateMessage();
    }

    private MessageBuffer DeleteMessage(string item)
    {
        using var writer = _connection.GetMessageWriter();
        // Delete takes no arguments, hence no signature and no body.
        writer.WriteMethodCallHeader(Service, item, ItemInterface, "Delete", null);
        return writer.CreateMessage();
    }

    /// <summary>
    /// Used for both searching and creating, which is what lets Get find what Set stored. Changing
    /// a key or value here would strand existing items. For example, "token" saved under profiles
    /// "/a" and "/b" gives two separate items, and setting it again under "/a" replaces only the
    /// first.
    /// </summary>
    private KeyValuePair<string, string>[] Attributes(string name) =>
    [
        new(ApplicationAttribute, ApplicationName),
        new(ProfileAttribute, _profile),
        new(NameAttribute, name),
    ];
}
