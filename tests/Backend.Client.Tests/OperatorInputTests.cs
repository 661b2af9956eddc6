/*
 * Feeds sprigo-admin faulty files and command lines and checks that it stops with exit code 2 and
 * a message naming the fault. The commands point at a loopback port where nothing is expected to
 * answer, so input that slipped past the checks would end as unreachable instead. Run passes the
 * words on as they are, and each test chooses whether the environment holds a key. The second
 * class makes a receipt key pair offline, then signs with one half and verifies with the other.
 */
using SprigoRecycle.Tools.Operator;

namespace SprigoRecycle.Backend.Client.Tests;

/// <summary>Mistakes the CLI must catch before anything reaches a server.</summary>
public class OperatorInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own folder and
    /// file names such as body.json cannot clash.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sprigo-admin-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Inside this class the name File means this method, which is why System.IO.File is written
    /// out in full.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(folder, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Unlike the helpers of the server tests, this adds no --server and passes no HTTP handler;
    /// the caller supplies the address where a command needs one.
    /// </summary>
    private static async Task<(int Code, string Output, string Errors)> Run(Func<string, string?> environment,
        params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await OperatorCli.RunAsync(args, output, errors, environment);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Supplies a key so that exit code 2 must come from the faulty input and not from a missing
    /// key, which gives the same code.
    /// </summary>
    private static string? WithKey(string name) => name == OperatorCli.KeyVariable ? "key-for-tests" : null;

    [Theory]
    [InlineData("Quests", "[{\"day\": \"2026-12-16\", \"prizeType\": \"GL\", \"prizeId\": \"5\", \"quests\": []}]", "quest set 1: \"day\" must read \"dd/MM/yyyy\"")]
    [InlineData("ExtraData", "[{\"key\": \"GameVersion\", \"value\": \"v2\"}]", "pair 1: \"GameVersion\" must be a whole number")]
    [InlineData("ExtraData", "[{\"key\": \"BannedWords\", \"value\": \"(unclosed\"}]", "not a valid regular expression")]
    [InlineData("GameEvents", "[{\"type\": \"Race\"}]", "event 1: \"type\" must be")]
    [InlineData("Quiz", "{\"startDate\": \"01/01/2027\", \"endDate\": \"31/01/2027\", \"prizeType\": \"GL\", \"prizeId\": \"800\", \"version\": 1, \"questions\": [{\"question\": \"Q\", \"a\": \"1\", \"b\": \"2\", \"c\": \"3\", \"correctAnswer\": \"d\"}]}", "question 1: \"correctAnswer\"")]
    [InlineData("StatsVersions", "{\"name\": \"Score\"}", "must be a JSON array")]
    [InlineData("Quests", "[\n  {\"day\": \"16/12/2026\",,}\n]", "line 2, column")]
    public async Task BadTitleDataNamesTheFileAndTheFault(string key, string text, string problem)
    {
        var path = File(key + ".json", text);
        var (code, _, errors) = await Run(WithKey, "title-data", "set", key, "--file", path, "--server", "http://127.0.0.1:9");
        Assert.Equal(2, code);
        // The message must carry the full path, so an operator with several files knows which one
        // to mend.
        Assert.Contains(path, errors);
        Assert.Contains(problem, errors);
    }

    [Fact]
    public async Task MissingKeyIsRefusedWithoutEchoingAnything()
    {
        // The file's content is acceptable, which leaves the missing key as the only reason to
        // refuse. The message must name the variable to set.
        var path = File("ActiveStore.txt", "main\n");
        var (code, output, errors) = await Run(_ => null, "title-data", "set", "ActiveStore", "--file", path,
            "--server", "http://127.0.0.1:9");
        Assert.Equal(2, code);
        Assert.Contains("SPRIGO_ADMIN_KEY", errors);
        Assert.Equal("", output);
    }

    [Fact]
    public async Task UnreachableServerIsReportedWithoutTheKey()
    {
        // The environment gives no key here, so it has to come from the file. Ending as
        // unreachable, not with code 2, shows that key and input were accepted and a connection
        // was tried.
        var keyFile = File("admin.key", "very-secret-key\n");
        var path = File("ActiveStore.txt", "main\n");
        var (code, output, errors) = await Run(_ => null, "title-data", "set", "ActiveStore", "--file", path,
            "--server", "http://127.0.0.1:9", "--key-file", keyFile);
        Assert.Equal(ExitCodes.Unreachable, code);
        Assert.Contains("can't reach the server", errors);
        // Both streams are searched, and without the line end of the key file, so the key is found
        // wherever it might be printed.
        Assert.DoesNotContain("very-secret-key", errors + output);
    }

    /// <summary>
    /// The first row repeats an id under another class, which still counts as a duplicate. The next
    /// two show that a currency pack needs both sides: an "RM" price to pay and a "GL" amount to
    /// receive. The last refuses a negative price.
    /// </summary>
    [Theory]
    [InlineData("[{\"ItemId\": \"A\", \"ItemClass\": \"Avatar\", \"DisplayName\": \"A\", \"VirtualCurrencyPrices\": {}}, {\"ItemId\": \"A\", \"ItemClass\": \"Skin\", \"DisplayName\": \"B\", \"VirtualCurrencyPrices\": {}}]", "entry 2 (\"A\"): another entry has the same \"ItemId\"")]
    [InlineData("[{\"ItemId\": \"currency_1_gl\", \"ItemClass\": \"Bundle\", \"DisplayName\": \"P\", \"VirtualCurrencyPrices\": {\"RM\": 99}, \"Bundle\": {\"BundledVirtualCurrencies\": {}}}]", "a pack needs a \"GL\" amount")]
    [InlineData("[{\"ItemId\": \"currency_1_gl\", \"ItemClass\": \"Bundle\", \"DisplayName\": \"P\", \"VirtualCurrencyPrices\": {}, \"Bundle\": {\"BundledVirtualCurrencies\": {\"GL\": 5}}}]", "needs an \"RM\" price")]
    [InlineData("[{\"ItemId\": \"A\", \"ItemClass\": \"Avatar\", \"DisplayName\": \"A\", \"VirtualCurrencyPrices\": {\"GL\": -5}}]", "the \"GL\" price must be a whole number")]
    public async Task BadCatalogueIsRefused(string text, string problem)
    {
        var path = File("catalog.json", text);
        var (code, _, errors) = await Run(WithKey, "catalog", "set", "--file", path, "--server", "http://127.0.0.1:9");
        Assert.Equal(2, code);
        Assert.Contains(problem, errors);
    }

    /// <summary>
    /// A store entry priced only in "RM" is refused, although a pack in the catalogue needs that
    /// price. A special offer must be one of the store's own entries. "MarketingData" has to be
    /// present even for an empty store.
    /// </summary>
    [Theory]
    [InlineData("{\"Store\": [{\"ItemId\": \"A\", \"VirtualCurrencyPrices\": {\"RM\": 5}}], \"MarketingData\": {}}", "needs a \"GL\" price")]
    [InlineData("{\"Store\": [{\"ItemId\": \"A\", \"VirtualCurrencyPrices\": {\"GL\": 5}}], \"MarketingData\": {\"specialOfferId\": \"B\"}}", "\"specialOfferId\" \"B\" is not an entry")]
    [InlineData("{\"Store\": []}", "\"MarketingData\" is missing")]
    public async Task BadStoreIsRefused(string text, string problem)
    {
        var path = File("store.json", text);
        var (code, _, errors) = await Run(WithKey, "store", "set", "store_main", "--file", path, "--server", "http://127.0.0.1:9");
        Assert.Equal(2, code);
        Assert.Contains(problem, errors);
    }

    [Theory]
    [InlineData("plain words", "not valid JSON")]
    [InlineData("{\"content\": \"Hi\", \"image\": \"../../secret.png\", \"url\": \"x.org\"}", "without folders")]
    [InlineData("{\"content\": \"Hi\", \"image\": \"a.png\", \"url\": \"https://x.org\"}", "without its scheme")]
    public async Task BadNewsBodyIsRefused(string body, string problem)
    {
        var path = File("body.json", body);
        var (code, _, errors) = await Run(WithKey, "news", "publish", "--title", "T", "--body-file", path,
            "--server", "http://127.0.0.1:9");
        Assert.Equal(2, code);
        Assert.Contains(problem, errors);
    }

    /// <summary>
    /// A grant takes whole numbers other than 0; negative ones are allowed and take leaves away. A
    /// search needs one criterion, so none and two are both refused. Unknown commands, unknown
    /// options and missing arguments end with the same code.
    /// </summary>
    [Theory]
    [InlineData("grant", "player-1", "0")]
    [InlineData("grant", "player-1", "1.5")]
    [InlineData("players", "tester", "player-1", "maybe")]
    [InlineData("players", "find", "--name-prefix", "a", "--email", "a@example.org")]
    [InlineData("title-data", "set", "ExtraData", "--file", "x", "--merge")]
    [InlineData("audit", "--limit", "0")]
    [InlineData("grant", "player-1", "lots")]
    [InlineData("find")]
    [InlineData("find", "--name", "A", "--email", "a@example.org")]
    [InlineData("ban")]
    [InlineData("launch", "rockets")]
    [InlineData("ban", "player-1", "--colour", "red")]
    public async Task BadCommandLinesAreRefused(params string[] words)
    {
        var (code, _, errors) = await Run(WithKey, [.. words, "--server", "http://127.0.0.1:9"]);
        Assert.Equal(2, code);
        // The fixed prefix shows that the tool reported the mistake itself and did not fail with
        // an unhandled exception.
        Assert.StartsWith("sprigo-admin: ", errors);
    }

    [Fact]
    public async Task QuestsGenerateWritesAFileOffline()
    {
        // Both end dates count, so 1 to 28 February gives 28 sets. The file is then read back and
        // put through the title data checks.
        var path = Path.Combine(folder, "Quests.json");
        var (code, output, _) = await Run(_ => null, "quests", "generate", "--from", "2027-02-01", "--to", "2027-02-28",
            "--out", path);
        Assert.Equal(0, code);
        Assert.Contains("28 quest sets", output);
        RecordChecks.CheckTitleData("Quests", System.IO.File.ReadAllText(path), path);
    }
}

/// <summary>The simulated store's key pair made offline by sprigo-admin.</summary>
public class OperatorReceiptKeyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("sprigo-admin-keys-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task KeygenWritesAPairTheServerAcceptsAndNeverOverwritesIt()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // No key and no server address are given: the pair is made on the operator's own machine.
        Assert.Equal(0, await OperatorCli.RunAsync(["receipts", "keygen", "--out", folder], output, errors, _ => null));
        var privatePem = File.ReadAllText(Path.Combine(folder, "receipt-signing-key.pem"));
        var publicPem = File.ReadAllText(Path.Combine(folder, "receipt-public-key.pem"));
        Assert.Contains("PRIVATE KEY", privatePem);
        Assert.DoesNotContain("PRIVATE", publicPem);
        // The private key belongs in its file only and must not appear on the screen.
        Assert.DoesNotContain(privatePem.Trim(), output.ToString());
        // Unix file modes do not exist on Windows, where the call would throw. Elsewhere only the
        // owner may read and write the private key.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "receipt-signing-key.pem")));

        using var signer = System.Security.Cryptography.ECDsa.Create();
        signer.ImportFromPem(privatePem);
        var data = System.Text.Encoding.UTF8.GetBytes("{\"orderId\":\"1\"}");
        // Signing and verifying must name the same hash and the same DER signature format, or a
        // matching pair would still fail. The server's own import reads the public key, which
        // proves that it accepts the file as written.
        var signature = signer.SignData(data, System.Security.Cryptography.HashAlgorithmName.SHA256,
            System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence);
        using var verifier = SprigoRecycle.Server.Economy.Receipts.ReceiptVerifier.ImportPublicKey(publicPem);
        Assert.True(verifier.VerifyData(data, signature, System.Security.Cryptography.HashAlgorithmName.SHA256,
            System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence));

        // A second run into the same folder must stop with code 2. The private key is compared
        // afterwards, because replacing it would leave signatures that no longer match the public
        // key in use.
        Assert.Equal(2, await OperatorCli.RunAsync(["receipts", "keygen", "--out", folder], output, errors, _ => null));
        Assert.Contains("never overwritten", errors.ToString());
        Assert.Equal(privatePem, File.ReadAllText(Path.Combine(folder, "receipt-signing-key.pem")));
    }
}
