/*
 * Keeps the shop's people, sign-ins, rooms, products, plans and designs in a database, and turns
 * rows into the data the protocol sends. The constructor runs the migrations before anything else
 * can use the store. A public method then takes a connection from Open, runs statements through
 * Command, Execute, Scalar or Query, and gives the connection back on return. Where a method opens
 * a write transaction, leaving before Commit undoes its work. Rows are read by column number, so
 * each reading lambda depends on the column order of its statement.
 */
using System.Globalization;
using System.Text.Json;
using System.Data.Common;
using Tessera.Service.Contract;
using Tessera.Service.Files;
using Tessera.Service.Seeding;
using Content = Tessera.Content;

namespace Tessera.Service.Store;

/// <summary>
/// One person as FindPerson reads it, filled by position. Hash, Salt and Iterations belong
/// together: AddPerson, Seed and ResetPassword write the three at once.
/// </summary>
internal sealed record PersonRow(int Id, string Username, string Mobile, byte[] Hash, byte[] Salt, int Iterations,
    string ServiceMobile);

/// <summary>
/// One shop account as AccountsOf reads it. HeadKey and ShopLogoKey are passed on as stored keys,
/// not turned into addresses as Profile does with its picture.
/// </summary>
internal sealed record AccountRow(int Id, string Name, string HeadKey, string DutiesName, string BrandName,
    string ShopName, string ShopLogoKey, string ShopAddress);

/// <summary>A person to create: the sign-in, and one entry per shop account.</summary>
internal sealed record NewPerson(string Username, string Mobile, byte[] Hash, byte[] Salt, int Iterations,
    string ServiceMobile, IReadOnlyList<NewAccount> Accounts);

/// <summary>
/// AddAccount looks for an existing shop by ShopName and ShopAddress together; an empty ShopLogoKey
/// then leaves that shop's logo as it is.
/// </summary>
internal sealed record NewAccount(string Name, string HeadKey, string DutiesName, string BrandName, string ShopName,
    string ShopLogoKey, string ShopAddress);

/// <summary>A room a shop adds: its name, filters, and the keys of its thumbnail and bundle in the bucket.</summary>
internal sealed record NewRoom(string Name, int FunctionId, int StyleId, string ThumbnailKey, string BundleKey);

/// <summary>Which optional product columns an import gives; the ones it does not give keep what the store has.</summary>
[Flags]
internal enum ProductColumns
{
    /// <summary>
    /// Powers of two, so that flags combine: Price with Series is 8 + 32 = 40. The price unit has
    /// no flag of its own.
    /// </summary>
    None = 0, Reflect = 1, PiecesPerBox = 2, M2PerBox = 4, Price = 8, Thickness = 16, Series = 32, Faces = 64, QuarterTurn = 128,
}

/// <summary>
/// A product a shop imports, matched to the store's by its model number. <see cref="Type"/> is a type's
/// name, or the id of an existing one; a name the store does not have makes a new type.
/// </summary>
internal sealed record ImportedProduct(string Model, string Type, int Width, int Height, string PictureKey, ProductColumns Given,
    int Reflect, int? PiecesPerBox, double? M2PerBox, decimal? Price, string? PriceUnit, double? Thickness, string? Series,
    IReadOnlyList<string> FaceKeys, bool QuarterTurn);

/// <summary>What an import changed.</summary>
internal sealed record ImportCounts(int Added, int Updated, int NewTypes, int NewSizes);

/// <summary>A plan a shop imports, matched to the store's by its name under the same library tab.</summary>
internal sealed record ImportedPlan(int Style, string Name, string Type, int Slots, int CutX, int CutY, int Width, int Height,
    int Version, string ImageKey, string ColorKey, string CellsJson, string ShaderName);

/// <summary>One line of an administration listing: its columns, as text.</summary>
internal sealed record Listing(string[] Header, List<string[]> Rows);

/// <summary>A design as posted: six face addresses (keys where they are ours), texts and the room.</summary>
internal sealed record NewDesign(int AccountId, string VrId, string Brand, string Model, string[] Images, int SceneId,
    string SceneData);

/// <summary>The store on its engine: the schema brought up to date at start, every statement from <see cref="Sql"/> and <see cref="EngineSql"/>.</summary>
internal sealed class ShopStore : IDisposable
{
    /// <summary>
    /// Shared with the stores made by OnOneConnection; only the store that has no held connection
    /// disposes it.
    /// </summary>
    private readonly StoreEngine _engine;
    /// <summary>
    /// Holds the statements that depend on the engine, made once and shared with the one-connection
    /// stores.
    /// </summary>
    private readonly EngineSql _sql;
    /// <summary>
    /// Turns stored keys into the addresses that clients get; the tables themselves keep keys.
    /// </summary>
    private readonly PublicUrls _urls;
    /// <summary>
    /// Null in the main store, which takes a connection for each call; set in a store made by
    /// OnOneConnection, which then owns it.
    /// </summary>
    private readonly StoreConnection? _held;

    /// <summary>
    /// Opens the store on SQLite at this path; the other constructor does the work, migrations
    /// included.
    /// </summary>
    public ShopStore(string databasePath, PublicUrls urls, TimeProvider? clock = null) : this(new SqliteEngine(databasePath), urls, clock) { }

    /// <summary>
    /// Brings the schema up to date before the store can be used. When a migration throws, as for a
    /// database with too new a schema, no store comes into being.
    /// </summary>
    public ShopStore(StoreEngine engine, PublicUrls urls, TimeProvider? clock = null)
    {
        _engine = engine;
        _urls = urls;
        _sql = new EngineSql(engine);
        // Open reads _engine, so the fields have to be set before this line.
        using var connection = Open();
        Migrations.Run(engine, connection, (clock ?? TimeProvider.System).GetUtcNow());
    }

    /// <summary>
    /// Shares the engine, addresses and statements of an existing store and takes over the given
    /// connection. The migrations do not run again, as the first store has run them.
    /// </summary>
    private ShopStore(ShopStore store, StoreConnection held)
    {
        _engine = store._engine;
        _urls = store._urls;
        _sql = store._sql;
        _held = held;
    }

    /// <summary>
    /// This store with every call on one connection, held until it is disposed: a request's token
    /// check and its work take one connection between them, not one each. For one caller at a time.
    /// </summary>
    public ShopStore OnOneConnection() => new(this, _engine.Open());

    /// <summary>
    /// Hands back the connection of <see cref="OnOneConnection"/>; the store itself lets go of the
    /// pooled connections, so the database is no longer held open.
    /// </summary>
    public void Dispose()
    {
        // A one-connection store must leave the engine alone, because the main store and other
        // requests still work with it.
        if (_held is not null) _held.Dispose();
        else _engine.Dispose();
    }

    /// <summary>
    /// Callers put the result in a using, also when the connection is held. Hold is what lets them
    /// do so while the connection stays in use until the store is disposed.
    /// </summary>
    private StoreConnection Open() => _held?.Hold() ?? _engine.Open();

    // The connection's own command for the text, given this call's values.
    private static DbCommand Command(StoreConnection connection, DbTransaction? transaction, string text,
        params (string Name, object? Value)[] parameters)
    {
        // Shared by the Execute, Scalar and Query helpers. The transaction goes in with the text,
        // so that a statement inside one runs as part of it.
        var command = connection.Command(text, transaction);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET needs DBNull for an SQL null; a plain null would count as a parameter
            // without a value.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Answers the number of rows changed. The imports rely on it: 0 from an update means there was
    /// no such row, and they insert instead.
    /// </summary>
    internal static int Execute(StoreConnection connection, DbTransaction? transaction, string text,
        params (string, object?)[] parameters) => Command(connection, transaction, text, parameters).ExecuteNonQuery();

    /// <summary>
    /// Engines may answer a number as int or long, so it is converted to long here. No row at all
    /// gives 0, while an SQL null throws. Inserts that answer their new id are run through this
    /// too.
    /// </summary>
    internal static long Scalar(StoreConnection connection, DbTransaction? transaction, string text,
        params (string, object?)[] parameters) =>
        Convert.ToInt64(Command(connection, transaction, text, parameters).ExecuteScalar(), CultureInfo.InvariantCulture);

    /// <summary>
    /// The form for reads outside a transaction.
    /// </summary>
    private static List<T> Query<T>(StoreConnection connection, string text, Func<Row, T> row,
        params (string, object?)[] parameters) => Query(connection, null, text, row, parameters);

    /// <summary>
    /// Reads all rows into a list before the reader closes, so the connection is free for the next
    /// statement on return. The Row is only a view of the reader's current position: the lambda
    /// must copy values out and not keep it.
    /// </summary>
    internal static List<T> Query<T>(StoreConnection connection, DbTransaction? transaction, string text,
        Func<Row, T> row, params (string, object?)[] parameters)
    {
        using var reader = Command(connection, transaction, text, parameters).ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(row(new Row(reader)));
        return rows;
    }

    /// <summary>The keys of a product's further faces as the store keeps them: a JSON list, or null for none.</summary>
    private static string? FacesJson(IEnumerable<string>? keys) =>
        keys?.ToList() is { Count: > 0 } list ? JsonSerializer.Serialize(list, WireJson.Wire.ListString) : null;

    /// <summary>
    /// Reads back what FacesJson wrote. The JSON text "null" gives an empty list; a column that is
    /// null is for the caller to handle first.
    /// </summary>
    private static List<string> Faces(string json) => JsonSerializer.Deserialize(json, WireJson.Wire.ListString) ?? [];

    /// <summary>Unix seconds as the protocol writes a time, "yyyy-MM-dd HH:mm:ss" in UTC, without parsing a format per row.</summary>
    internal static string Stamp(long unixSeconds) =>
        string.Create(19, DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime, static (text, t) =>
        {
            "0000-00-00 00:00:00".CopyTo(text);
            // The template supplies the dashes, space and colons; each slice covers only the
            // digits between them. Second 0 gives "1970-01-01 00:00:00".
            Digits(text[..4], t.Year);
            Digits(text[5..7], t.Month);
            Digits(text[8..10], t.Day);
            Digits(text[11..13], t.Hour);
            Digits(text[14..16], t.Minute);
            Digits(text[17..], t.Second);
        });

    /// <summary>
    /// Writes a number right-aligned with leading zeros, filling the whole span.
    /// </summary>
    private static void Digits(Span<char> into, int value)
    {
        // Goes from the last digit to the first: 7 in two places writes '7', then '0' from what is
        // left, giving "07". A number with more digits than places would lose its leading ones.
        for (int i = into.Length - 1; i >= 0; i--, value /= 10) into[i] = (char)('0' + value % 10);
    }

    /// <summary>LIKE pattern for a "contains" search, with the wildcards of the text taken literally.</summary>
    private static string Contains(string text) =>
        text.Length == 0 ? "" : "%" + text.Replace(@"\", @"\\").Replace("%", @"\%").Replace("_", @"\_") + "%";

    // ---- first start -------------------------------------------------------------------------

    public string? Meta(string key)
    {
        using var connection = Open();
        // Null when the key has no row, since the cast gives null for anything that is not text.
        return Command(connection, null, Sql.ReadMeta, ("@key", key)).ExecuteScalar() as string;
    }

    /// <summary>
    /// Writes the catalogue, the people and the first-start mark in one transaction, unless another
    /// service starting beside this one wrote them first; answers whether this one did.
    /// </summary>
    public bool Seed(Content.Catalogue catalogue, IReadOnlyList<NewPerson> people, DateTimeOffset now, string markKey)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        // The lock comes before the mark is read. The other way round, two services starting
        // together could both find no mark and both write the catalogue.
        _engine.Serialise(connection, tx);
        // Leaving here disposes the transaction without a commit; nothing has been written by
        // then.
        if (Query(connection, tx, Sql.ReadMeta, r => r.Text(0), ("@key", markKey)).Count > 0) return false;
        // Catalogue rows keep the ids the catalogue gives them, so rooms, products and sizes can
        // refer to functions, styles and types by those same numbers.
        foreach (var f in catalogue.Functions) Execute(connection, tx, Sql.InsertFunction, ("@id", f.Id), ("@name", f.Name));
        foreach (var s in catalogue.Styles) Execute(connection, tx, Sql.InsertStyle, ("@id", s.Id), ("@name", s.Name));
        foreach (var r in catalogue.Rooms)
            Execute(connection, tx, Sql.InsertScene, ("@id", r.Id), ("@name", r.Name), ("@image", CatalogueKeys.Of(r.Thumbnail)),
                ("@bundle", CatalogueKeys.Of(r.Bundle)), ("@version", r.Version), ("@function", r.FunctionId),
                ("@style", r.StyleId), ("@tab", (int)r.Tab), ("@hot", r.IsHot ? 1 : 0), ("@new", r.IsNew ? 1 : 0),
                ("@sort", r.Sort), ("@created", r.CreateTime));
        // Types are numbered from 0 in catalogue order, and so are the sizes within each type.
        int typeSort = 0;
        foreach (var t in catalogue.ProductTypes)
        {
            Execute(connection, tx, Sql.InsertProductType, ("@id", t.Id), ("@name", t.Name), ("@sort", typeSort++));
            for (int i = 0; i < t.Sizes.Count; i++)
                Execute(connection, tx, Sql.InsertProductSize, ("@type", t.Id), ("@wh", t.Sizes[i]), ("@sort", i));
        }
        // Products share the time of this first start as their creation time; rooms bring their
        // own.
        long created = now.ToUnixTimeSeconds();
        // A product without order details has a null Order, so its box, price and thickness
        // columns are written as null.
        foreach (var p in catalogue.Products)
            Execute(connection, tx, Sql.InsertProduct, ("@id", p.Id), ("@num", p.ModelNumber), ("@file", CatalogueKeys.Of(p.Picture)),
                ("@width", p.Width), ("@height", p.Height), ("@wh", p.SizeLabel), ("@reflect", p.Reflect), ("@type", p.TypeId),
                ("@created", created), ("@perBox", p.Order?.PiecesPerBox), ("@m2PerBox", p.Order?.SquareMetresPerBox),
                ("@price", p.Order?.Price), ("@priceUnit", p.Order?.PriceUnit), ("@thickness", p.Order?.ThicknessMm),
                ("@series", p.Series), ("@faces", FacesJson(p.Faces?.Select(CatalogueKeys.Of))), ("@quarterTurn", p.QuarterTurn ? 1 : 0));
        // Counts on across the library tabs; within a tab the plans still keep their catalogue
        // order.
        int planSort = 0;
        foreach (var p in catalogue.Plans)
        {
            // Cells are changed into the protocol's Layout before they are stored, because Plans
            // reads the JSON back as a list of that type.
            var cells = p.Cells.Select(c => new Layout(c.MaterialIndex, c.DirectionIndex, c.StartPosX, c.StartPosY, c.EndPosX,
                c.EndPosY, c.StartAreaX, c.StartAreaY, c.FengType)).ToList();
            // A plan without a colour file gets an empty text rather than null: Plans reads that
            // column with Text, which throws on null.
            Execute(connection, tx, Sql.InsertPlan, ("@id", p.Id), ("@style", (int)p.Category), ("@sort", planSort++),
                ("@image", CatalogueKeys.Of(p.Image)), ("@color", p.ColorFile is null ? "" : CatalogueKeys.Of(p.ColorFile)),
                ("@version", p.Version), ("@count", p.ColorCount), ("@name", p.Name), ("@type", p.Type), ("@cutx", p.CutX),
                ("@cuty", p.CutY), ("@width", p.PatternWidth), ("@height", p.PatternHeight),
                ("@cells", JsonSerializer.Serialize(cells, WireJson.Wire.ListLayout)), ("@shader", p.ShaderName));
        }
        foreach (var person in people)
        {
            // The database chooses the person's id and the insert answers it, for the accounts
            // below.
            long personId = Scalar(connection, tx, Sql.InsertPerson, ("@username", person.Username), ("@mobile", person.Mobile),
                ("@hash", person.Hash), ("@salt", person.Salt), ("@iterations", person.Iterations),
                ("@service", person.ServiceMobile));
            for (int i = 0; i < person.Accounts.Count; i++)
            {
                var a = person.Accounts[i];
                // Makes a shop for each account without looking for an existing one, unlike
                // AddAccount.
                long shopId = Scalar(connection, tx, Sql.InsertShop, ("@name", a.ShopName), ("@logo", a.ShopLogoKey),
                    ("@address", a.ShopAddress));
                Execute(connection, tx, Sql.InsertAccount, ("@person", personId), ("@shop", shopId), ("@name", a.Name),
                    ("@head", a.HeadKey), ("@duties", a.DutiesName), ("@brand", a.BrandName), ("@sort", i));
            }
        }
        // Names the tables that were filled above with ids from the catalogue. Person, shop and
        // account are not among them, as no ids were passed for those. A new table seeded with its
        // own ids belongs in this list.
        _engine.FollowExplicitIds(connection, tx, ["scene_function", "scene_style", "scene", "product_type", "product", "plan"]);
        // Written in the same transaction as the data, so a failure halfway leaves neither, and
        // the next start seeds again.
        Execute(connection, tx, Sql.WriteMeta, ("@key", markKey), ("@value", now.ToString("O", CultureInfo.InvariantCulture)));
        tx.Commit();
        return true;
    }

    // ---- accounts and tokens -----------------------------------------------------------------

    public PersonRow? FindPerson(string mobile)
    {
        using var connection = Open();
        // Null when no person has this number.
        return Query(connection, Sql.FindPerson, r => new PersonRow(r.Int(0), r.Text(1), r.Text(2),
            r.Bytes(3), r.Bytes(4), r.Int(5), r.Text(6)), ("@mobile", mobile)).FirstOrDefault();
    }

    /// <summary>
    /// The accounts of one person; an empty list when there are none.
    /// </summary>
    public List<AccountRow> AccountsOf(int personId)
    {
        using var connection = Open();
        return Query(connection, Sql.AccountsOfPerson, r => new AccountRow(r.Int(0), r.Text(1), r.Text(2),
            r.Text(3), r.Text(4), r.Text(5), r.Text(6), r.Text(7)), ("@person", personId));
    }

    /// <summary>Adds a person and their accounts in one transaction; answers the person's id.</summary>
    public int AddPerson(NewPerson person)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        // The insert answers the new id. If adding an account fails afterwards, the person is
        // undone as well.
        int id = (int)Scalar(connection, tx, Sql.InsertPerson, ("@username", person.Username), ("@mobile", person.Mobile),
            ("@hash", person.Hash), ("@salt", person.Salt), ("@iterations", person.Iterations), ("@service", person.ServiceMobile));
        // Accounts go in one after another, and each takes its sort number inside the transaction,
        // where those before it already count.
        foreach (var account in person.Accounts) AddAccount(connection, tx, id, account);
        tx.Commit();
        return id;
    }

    /// <summary>
    /// Adds a shop account to a person, in the shop of that name and address where there is one (a
    /// logo given replaces its logo), else in a new shop.
    /// </summary>
    public void AddAccount(int personId, NewAccount account)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        // The shared helper leaves the commit to its caller, so that AddPerson can put several
        // accounts in one transaction.
        AddAccount(connection, tx, personId, account);
        tx.Commit();
    }

    /// <summary>
    /// Finds or makes the shop, then adds the account to it. It must run inside the caller's
    /// transaction and does not commit.
    /// </summary>
    private static void AddAccount(StoreConnection connection, DbTransaction tx, int personId, NewAccount a)
    {
        long shop;
        // An empty result gives 0 from FirstOrDefault, so "greater than 0" means that a shop was
        // found.
        if (Query(connection, tx, Sql.ShopByNameAndAddress, r => r.Long(0), ("@name", a.ShopName), ("@address", a.ShopAddress))
                .FirstOrDefault() is > 0 and var existing)
        {
            shop = existing;
            // An empty key means no logo was given, and must not wipe the one the shop has.
            if (a.ShopLogoKey.Length > 0) Execute(connection, tx, Sql.SetShopLogo, ("@id", shop), ("@logo", a.ShopLogoKey));
        }
        else shop = Scalar(connection, tx, Sql.InsertShop, ("@name", a.ShopName), ("@logo", a.ShopLogoKey), ("@address", a.ShopAddress));
        // Taken just before the insert, in the same transaction, to place the account in the
        // person's list.
        long sort = Scalar(connection, tx, Sql.NextAccountSort, ("@person", personId));
        Execute(connection, tx, Sql.InsertAccount, ("@person", personId), ("@shop", shop), ("@name", a.Name), ("@head", a.HeadKey),
            ("@duties", a.DutiesName), ("@brand", a.BrandName), ("@sort", sort));
    }

    /// <summary>Gives a person a new password and ends every sign-in they had, in one transaction.</summary>
    public void ResetPassword(int personId, byte[] hash, byte[] salt, int iterations)
    {
        // With both statements in one transaction, there is no moment at which the new password
        // holds while the old sign-ins still work.
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        Execute(connection, tx, Sql.SetPassword, ("@person", personId), ("@hash", hash), ("@salt", salt), ("@iterations", iterations));
        Execute(connection, tx, Sql.DeleteTokensOfPerson, ("@person", personId));
        tx.Commit();
    }

    /// <summary>Wrong passwords given for a number (by its hash) since a time.</summary>
    public int SignInFailures(byte[] mobileHash, DateTimeOffset since)
    {
        using var connection = Open();
        // Times are compared in Unix milliseconds, the unit AddSignInFailure writes; seconds here
        // would match the wrong rows.
        return (int)Scalar(connection, null, Sql.SignInFailures, ("@mobile", mobileHash), ("@since", since.ToUnixTimeMilliseconds()));
    }

    /// <summary>Counts a wrong password, and forgets the failures too old to lock any number.</summary>
    public void AddSignInFailure(byte[] mobileHash, DateTimeOffset now, DateTimeOffset forgetBefore)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        // Old failures of all numbers go, not just of this one: the statement gets only the time.
        // That keeps the table from growing without a separate clean-up job.
        Execute(connection, tx, Sql.ForgetSignInFailures, ("@since", forgetBefore.ToUnixTimeMilliseconds()));
        Execute(connection, tx, Sql.AddSignInFailure, ("@mobile", mobileHash), ("@at", now.ToUnixTimeMilliseconds()));
        tx.Commit();
    }

    /// <summary>
    /// Counts a sign-in attempt from an address (by its hash) in the window that began at
    /// <paramref name="window"/>; answers the window's attempts so far, this one included. An
    /// address's first attempt in a window clears the windows before it.
    /// </summary>
    public int CountSignInAttempt(byte[] addressHash, DateTimeOffset window)
    {
        using var connection = Open();
        // The window's start is part of what is counted, so callers must pass the same start
        // throughout a window. Passing the current time would begin a new count with each call.
        long start = window.ToUnixTimeMilliseconds();
        // Adding and reading the count is one statement, so two attempts at the same moment do not
        // both have to read an old count first.
        int attempts = (int)Scalar(connection, null, Sql.CountSignInAttempt, ("@address", addressHash), ("@window", start));
        // Only the first attempt of an address does the clearing; its second and third in the same
        // window skip it.
        if (attempts == 1) Execute(connection, null, Sql.ForgetSignInAttempts, ("@window", start));
        return attempts;
    }

    /// <summary>
    /// Stores the token hashes of one sign-in of a person and drops tokens that have run out, and with
    /// <paramref name="revokeOlder"/> every earlier token of the person.
    /// </summary>
    public void StoreTokens(int personId, IEnumerable<(byte[] Hash, int AccountId)> tokens, DateTimeOffset now,
        DateTimeOffset expires, bool revokeOlder)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        // Clears run-out tokens of all people, so each sign-in also does the table's housekeeping.
        Execute(connection, tx, Sql.DeleteExpiredTokens, ("@now", now.ToUnixTimeMilliseconds()));
        // Has to come before the inserts: after them it would delete the tokens just made as well.
        if (revokeOlder) Execute(connection, tx, Sql.DeleteTokensOfPerson, ("@person", personId));
        // The tokens of one sign-in share one expiry, and only their hashes are stored.
        foreach (var (hash, account) in tokens)
            Execute(connection, tx, Sql.InsertToken, ("@hash", hash), ("@account", account),
                ("@expires", expires.ToUnixTimeMilliseconds()));
        tx.Commit();
    }

    /// <summary>
    /// Finds the account a token stands for, or null when there is none. The current time goes into
    /// the statement, in the same milliseconds StoreTokens wrote as expiry.
    /// </summary>
    public int? AccountOfToken(byte[] hash, DateTimeOffset now)
    {
        using var connection = Open();
        // No row comes back as null and an SQL null as DBNull; both mean no account. The
        // conversion takes an int or a long, whichever the engine gives.
        return Command(connection, null, Sql.AccountOfToken, ("@hash", hash), ("@now", now.ToUnixTimeMilliseconds())).ExecuteScalar()
            is { } id and not DBNull ? Convert.ToInt32(id, CultureInfo.InvariantCulture) : null;
    }

    public InfoData Profile(int accountId)
    {
        using var connection = Open();
        // Single throws when there is no such account, so the id must come from a source that
        // knows it exists, such as AccountOfToken.
        return Query(connection, Sql.Profile, r => new InfoData(r.Text(0), r.Text(1), _urls.Of(r.Text(2)),
            r.Text(3), r.Text(4), r.Text(5), r.Text(6), r.Text(7)), ("@account", accountId)).Single();
    }

    // ---- rooms -------------------------------------------------------------------------------

    public SceneFilterData SceneFilters()
    {
        using var connection = Open();
        // The two lists are read one after the other on the same connection, which works because
        // Query has closed its reader when it returns.
        return new SceneFilterData(
            Query(connection, Sql.Functions, r => new Fun(r.Int(0), r.Text(1))),
            Query(connection, Sql.Styles, r => new Sty(r.Int(0), r.Text(1))));
    }

    /// <summary>
    /// One page of rooms under a tab and the chosen filters, with the number of rooms in all pages.
    /// </summary>
    public (int Count, List<SceneData> Page) Scenes(int tab, int function, int style, int limit, long offset)
    {
        using var connection = Open();
        (string, object?)[] filter = [("@tab", tab), ("@function", function), ("@style", style)];
        // Count and page get the same filter values, so that the number fits the list being paged
        // through.
        int count = (int)Scalar(connection, null, Sql.CountScenes, filter);
        var page = Query(connection, Sql.ScenePage, r =>
        {
            // The store keeps one bundle for a room; the protocol has a field for each of three
            // platforms, and all get the same address.
            string bundle = _urls.Of(r.Text(3));
            int functionId = r.Int(5);
            // Fields the store has no column for are sent as fixed values. A function id of 0
            // gives a null functionTypeId, and a missing function or style name gives an empty
            // text.
            return new SceneData(
                sceneId: r.Int(0), sceneName: r.Text(1), sceneImageFileId: _urls.Of(r.Text(2)),
                sceneIosModelFileId: bundle, sceneAndroidModelFileId: bundle, sceneWinModelFileId: bundle,
                sceneVersion: r.Float(4), shop_id: 0, srd_id: 0, sht_id: 0, sideLin: 0, waistLin: 0,
                functionId: functionId, styleId: r.Int(6), create_time: r.Int(10), is_hot: r.Int(7),
                sort: r.Int(9), status: 1, functionTypeId: functionId == 0 ? null : functionId,
                functionTypeName: r.TextOrNull(11) ?? "", styleTypeId: r.Int(6),
                styleTypeName: r.TextOrNull(12) ?? "", is_new: r.Int(8));
        }, [.. filter, ("@limit", limit), ("@offset", offset)]);
        return (count, page);
    }

    /// <summary>
    /// A single room by id, or null when there is none.
    /// </summary>
    public SceneInfoData? Scene(int id)
    {
        using var connection = Open();
        return Query(connection, Sql.SceneById, r =>
        {
            string bundle = _urls.Of(r.Text(2));
            // The version is cut to a whole number here, so 2.7 becomes 2, while Scenes sends it
            // with its fraction.
            return new SceneInfoData(r.Int(0), r.Text(1), bundle, bundle, bundle, (int)r.Float(3));
        }, ("@id", id)).FirstOrDefault();
    }

    /// <summary>Lists a room in the browser; answers its id.</summary>
    public int AddRoom(NewRoom room, DateTimeOffset now)
    {
        using var connection = Open();
        // The insert answers the new room's id. Unlike in Seed, no id is passed, so the database
        // chooses it.
        return (int)Scalar(connection, null, Sql.AddScene, ("@name", room.Name), ("@image", room.ThumbnailKey),
            ("@bundle", room.BundleKey), ("@function", room.FunctionId), ("@style", room.StyleId),
            ("@created", now.ToUnixTimeSeconds()));
    }

    // ---- products and plans ------------------------------------------------------------------

    public List<ProductTypeAndSpecificationData> ProductTypes()
    {
        using var connection = Open();
        // Sizes of all types are read in one query and grouped by type, instead of one query for
        // each type.
        var sizes = Query(connection, Sql.ProductSizes, r => (Type: r.Int(0), Wh: r.Text(1)))
            .ToLookup(s => s.Type, s => new Size(s.Wh));
        // The lookup answers an empty sequence for an unknown key, so a type without sizes gets an
        // empty list.
        return Query(connection, Sql.ProductTypes, r => new ProductTypeAndSpecificationData(r.Int(0), r.Text(1),
            sizes[r.Int(0)].ToList()));
    }

    /// <summary>
    /// One page of products with the total that match. Pages in the second half are read from the
    /// end of the list, so the database does not have to skip most of the rows to reach them.
    /// </summary>
    public (int Total, List<Datum> Page) Products(int type, string wh, string like, int limit, long offset)
    {
        using var connection = Open();
        // Type 0 is every type, an empty size every size, an empty text no search.
        var filters = (type == 0 ? Sql.ProductFilters.None : Sql.ProductFilters.Type)
                      | (wh.Length == 0 ? Sql.ProductFilters.None : Sql.ProductFilters.Size)
                      | (like.Length == 0 ? Sql.ProductFilters.None : Sql.ProductFilters.Search);
        (string, object?)[] filter = [("@type", type), ("@wh", wh), ("@like", Contains(like))];
        // The count and the page from one state of the store: a page past the middle is found from the count.
        using var read = _engine.BeginRead(connection);
        // The statement is put together from the chosen filters, and the page below uses the same
        // set; a count with other filters would spoil the sums that follow.
        int total = (int)Scalar(connection, read, _sql.CountProducts(filters), filter);
        // Covers an empty result as well as a page past the end. From here on there is at least
        // one row to read.
        if (offset >= total) return (total, []);
        // The rows left after this page, negative when the page runs past the end. With 100 rows,
        // a limit of 20 and offset 70, it is 10.
        long afterPage = total - offset - limit;
        // Takes the side with fewer rows to skip. In that example 70 is more than 10, so it skips
        // 10 from the end and takes 100 - 70 - 10 = 20. At offset 90 the rest is -10, so it skips
        // 0 and takes only the last 10. At offset 20 the rest is 60, and it reads from the front.
        var (statement, skip, take) = offset <= afterPage
            ? (_sql.ProductPage(filters), offset, (long)limit)
            : (_sql.ProductPageFromEnd(filters), Math.Max(0, afterPage), total - offset - Math.Max(0, afterPage));
        // Rows are listed as they arrive, whichever statement ran, so ProductPageFromEnd has to
        // deliver its page in the same order as ProductPage.
        var page = Query(connection, read, statement, r =>
        {
            string created = Stamp(r.Long(7));
            // Creation time fills the update time too. The price is read as a double and rounded
            // to two decimals, so 19.999 becomes 20.00. A null faces column gives an empty list.
            return new Datum(productId: r.Int(0), productNum: r.Text(1), productFileId: _urls.Of(r.Text(2)),
                productWidth: r.Int(3), productHeight: r.Int(4), reflect: r.Int(5), ep_id: 0,
                shop_id: null, user_id: null, type_id: r.Int(6), create_time: created, is_del: 0,
                create_timex: created, update_timex: created, type: r.Text(8),
                piecesPerBox: r.IntOrNull(9), m2PerBox: r.DoubleOrNull(10),
                price: r.DoubleOrNull(11) is { } price ? decimal.Round((decimal)price, 2) : null, priceUnit: r.TextOrNull(12),
                thickness: r.DoubleOrNull(13), series: r.TextOrNull(14),
                faces: r.TextOrNull(15) is { } faces ? [.. Faces(faces).Select(_urls.Of)] : [], quarterTurn: r.Int(16) != 0);
        }, [.. filter, ("@limit", take), ("@offset", skip)]);
        // Ends the shared read; nothing was written.
        read.Commit();
        return (total, page);
    }

    /// <summary>
    /// All plans under one library tab, without paging.
    /// </summary>
    public List<CutPave> Plans(int style)
    {
        using var connection = Open();
        return Query(connection, Sql.PlansOfStyle, r =>
        {
            // The number of material slots sets the length of four arrays below: 3 slots give
            // three empty texts or three zeros in each.
            int slots = r.Int(4);
            // The cells are stored as JSON and parsed here for each plan; a stored "null" becomes
            // an empty list.
            return new CutPave(pavesId: r.Int(0), pavesImageId: _urls.Of(r.Text(1)),
                pavesColorFileId: _urls.Of(r.Text(2)), pavesVersion: r.Int(3), pavesColorCount: slots,
                pavesName: r.Text(5), pavesType: r.Text(6), cutX: r.Int(7), cutY: r.Int(8),
                pavesWidth: r.Int(9), pavesHeight: r.Int(10),
                pavesJsonInfos: JsonSerializer.Deserialize(r.Text(11), WireJson.Wire.ListLayout) ?? [],
                materialImgId: Enumerable.Repeat("", slots).ToArray(), materialWidth: new int[slots],
                materialHeight: new int[slots], shaderName: r.Text(12), isOrigin: false,
                rotate: Enumerable.Repeat("", slots).ToArray());
        }, ("@style", style));
    }

    /// <summary>
    /// Writes imported products in one transaction: all of them or, when anything fails, none. Types
    /// and sizes they name are made where missing; each type's sizes stay ordered by area.
    /// </summary>
    public ImportCounts ImportProducts(IReadOnlyList<ImportedProduct> products, DateTimeOffset now)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        int added = 0, updated = 0, newTypes = 0, newSizes = 0;
        // Types whose sizes may have changed, gathered over the whole import so that each is
        // tidied once at the end.
        var touchedTypes = new HashSet<long>();
        foreach (var p in products)
        {
            long type;
            // The name is tried before the id, so a type called "12" wins over the type with id
            // 12. FirstOrDefault gives 0 when there is none, hence the test for more than 0.
            if (Query(connection, tx, Sql.TypeByName, r => r.Long(0), ("@name", p.Type)).FirstOrDefault() is > 0 and var named)
                type = named;
            else if (long.TryParse(p.Type, NumberStyles.None, CultureInfo.InvariantCulture, out long id)
                     && Query(connection, tx, Sql.TypeById, r => r.Long(0), ("@id", id)).Count > 0)
                type = id;
            else
            {
                // Reached also by a number that is no existing id: it becomes the new type's name.
                // Later products of the same import find the type by name, as they read within
                // this transaction.
                type = Scalar(connection, tx, Sql.AddProductType, ("@name", p.Type));
                newTypes++;
            }
            touchedTypes.Add(type);
            // Must be read before the update: a product that moves to another type leaves its old
            // type with a size that may no longer be used, and afterwards the old type could not
            // be found.
            touchedTypes.UnionWith(Query(connection, tx, Sql.TypesOfModel, r => r.Long(0), ("@num", p.Model)));
            string wh = Content.SizeLabels.Of(p.Width, p.Height);
            // Counts the rows added, so a size the type already has adds nothing to the total.
            // TidySizes gives the size its place later.
            newSizes += Execute(connection, tx, Sql.AddProductSize, ("@type", type), ("@wh", wh));

            bool Gives(ProductColumns column) => p.Given.HasFlag(column);
            (string, object?)[] values =
            [
                ("@num", p.Model), ("@file", p.PictureKey), ("@width", p.Width), ("@height", p.Height), ("@wh", wh), ("@type", type),
                ("@reflect", p.Reflect), ("@perBox", p.PiecesPerBox), ("@m2PerBox", p.M2PerBox), ("@price", p.Price),
                ("@priceUnit", p.PriceUnit), ("@thickness", p.Thickness), ("@series", p.Series), ("@faces", FacesJson(p.FaceKeys)),
                ("@quarterTurn", p.QuarterTurn ? 1 : 0),
            ];
            // Updating comes first and shows by its row count whether the model exists. A model
            // listed twice in one import is therefore added once and then updated once.
            int changed = Execute(connection, tx, Sql.UpdateImportedProduct,
            [
                .. values, ("@gReflect", Gives(ProductColumns.Reflect)), ("@gPerBox", Gives(ProductColumns.PiecesPerBox)),
                ("@gM2PerBox", Gives(ProductColumns.M2PerBox)), ("@gPrice", Gives(ProductColumns.Price)),
                ("@gThickness", Gives(ProductColumns.Thickness)), ("@gSeries", Gives(ProductColumns.Series)),
                ("@gFaces", Gives(ProductColumns.Faces)), ("@gQuarterTurn", Gives(ProductColumns.QuarterTurn)),
            ]);
            if (changed > 0) updated++;
            else
            {
                Execute(connection, tx, Sql.AddImportedProduct, [.. values, ("@created", now.ToUnixTimeSeconds())]);
                added++;
            }
        }
        // Waits until all products are written, because only then is it known which sizes are
        // still in use.
        TidySizes(connection, tx, touchedTypes);
        tx.Commit();
        return new ImportCounts(added, updated, newTypes, newSizes);
    }

    /// <summary>Writes imported plans in one transaction; a new plan is listed after those of its tab.</summary>
    public (int Added, int Updated) ImportPlans(IReadOnlyList<ImportedPlan> plans)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        int added = 0, updated = 0;
        foreach (var p in plans)
        {
            (string, object?)[] values =
            [
                ("@style", p.Style), ("@name", p.Name), ("@type", p.Type), ("@count", p.Slots), ("@cutx", p.CutX), ("@cuty", p.CutY),
                ("@width", p.Width), ("@height", p.Height), ("@version", p.Version), ("@image", p.ImageKey), ("@color", p.ColorKey),
                ("@cells", p.CellsJson), ("@shader", p.ShaderName),
            ];
            // The same values serve both statements, so a column added to plans has to be added to
            // this list and to both. No rows changed means the plan is new.
            if (Execute(connection, tx, Sql.UpdateImportedPlan, values) > 0) updated++;
            else
            {
                Execute(connection, tx, Sql.AddImportedPlan, values);
                added++;
            }
        }
        tx.Commit();
        // The two counts together make the number of plans given.
        return (added, updated);
    }

    /// <summary>Removes the products of these model numbers in one transaction; answers the numbers there were none of.</summary>
    public List<string> RemoveProducts(IReadOnlyList<string> models)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        var missing = new List<string>();
        var touchedTypes = new HashSet<long>();
        foreach (var model in models)
        {
            // Read before the delete, since the product's type cannot be looked up once its row is
            // gone.
            touchedTypes.UnionWith(Query(connection, tx, Sql.TypesOfModel, r => r.Long(0), ("@num", model)));
            // No rows deleted means there was no such product. A number listed twice is removed
            // the first time and reported as missing the second.
            if (Execute(connection, tx, Sql.RemoveProduct, ("@num", model)) == 0) missing.Add(model);
        }
        // Removing a product may leave its size unused, so the types noted above are tidied before
        // the commit.
        TidySizes(connection, tx, touchedTypes);
        tx.Commit();
        return missing;
    }

    // Sizes no product has any more go; the rest are listed smallest first, as the sample lists them.
    private static void TidySizes(StoreConnection connection, DbTransaction tx, IEnumerable<long> types)
    {
        foreach (long type in types)
        {
            // Unused sizes go first, so that the numbering below has no gaps.
            Execute(connection, tx, Sql.PruneSizes, ("@type", type));
            // Sorts by area, then by the first side, then by the text itself. "600*1200" has area
            // 720000; "300*800" and "400*600" both have 240000, so 300 comes first. A part that is
            // no number counts as 0, and a label without exactly two parts goes last.
            var sizes = Query(connection, tx, Sql.SizesOfType, r => r.Text(0), ("@type", type))
                .Select(wh => (Wh: wh, Size: wh.Split('*').Select(n => long.TryParse(n, out long v) ? v : 0).ToArray()))
                .OrderBy(s => s.Size.Length == 2 ? s.Size[0] * s.Size[1] : long.MaxValue).ThenBy(s => s.Size.FirstOrDefault())
                .ThenBy(s => s.Wh, StringComparer.Ordinal).ToList();
            // Writes each size's place, from 0, as its sort number; sizes are matched by type and
            // label.
            for (int i = 0; i < sizes.Count; i++) Execute(connection, tx, Sql.SortSize, ("@type", type), ("@wh", sizes[i].Wh), ("@sort", i));
        }
    }

    // ---- saved designs -----------------------------------------------------------------------

    public bool SceneExists(int id)
    {
        using var connection = Open();
        // Uses the statement of Scene but reads only the id, as just the presence of a row
        // matters.
        return Query(connection, Sql.SceneById, r => r.Int(0), ("@id", id)).Count > 0;
    }

    /// <summary>
    /// Stores a design and answers its new id. Images needs at least six entries; with fewer, the
    /// indexing throws before anything is written.
    /// </summary>
    public int SaveDesign(NewDesign d, DateTimeOffset now)
    {
        using var connection = Open();
        return (int)Scalar(connection, null, Sql.SaveDesign, ("@account", d.AccountId), ("@vr", d.VrId), ("@brand", d.Brand),
            ("@model", d.Model), ("@img1", d.Images[0]), ("@img2", d.Images[1]), ("@img3", d.Images[2]),
            ("@img4", d.Images[3]), ("@img5", d.Images[4]), ("@img6", d.Images[5]), ("@scene", d.SceneId),
            ("@data", d.SceneData), ("@saved", now.ToUnixTimeSeconds()));
    }

    /// <summary>
    /// One page of an account's saved designs, with the number that match the search text in all
    /// pages.
    /// </summary>
    public (int Count, List<SaveSceneDataList> Page) Designs(int accountId, string like, int limit, long offset)
    {
        using var connection = Open();
        (string, object?)[] filter = [("@account", accountId), ("@like", Contains(like))];
        // The account is part of the filter for both count and page, so a caller sees only that
        // account's designs.
        int count = (int)Scalar(connection, null, _sql.CountDesigns, filter);
        var page = Query(connection, _sql.DesignPage, r =>
        {
            int sceneId = r.Int(7);
            // The room's name and bundle can be null in the result; both are then sent as empty
            // texts, so the design is still listed.
            string bundle = r.TextOrNull(10) is { } bundleKey ? _urls.Of(bundleKey) : "";
            // Column 4 holds the first face and is used twice, as the main picture and as the
            // start of the faces; columns 11 to 15 hold the other five.
            return new SaveSceneDataList(id: r.Int(0), vr_id: r.Text(1), brand: r.Text(2),
                model: r.Text(3), imgs: _urls.Of(r.Text(4)), dianzan: r.Int(5), preview: r.Int(6),
                sceneID: sceneId, sceneData: r.Text(8),
                scene: new Scene(sceneId, r.TextOrNull(9) ?? "", bundle, bundle, bundle),
                faces: [.. new[] { 4, 11, 12, 13, 14, 15 }.Select(column => _urls.Of(r.Text(column)))],
                saved_at: r.Long(16));
        }, [.. filter, ("@limit", limit), ("@offset", offset)]);
        return (count, page);
    }

    // ---- listings ----------------------------------------------------------------------------

    public enum Listed { Products, Rooms, People, Designs }

    /// <summary>
    /// Builds a table of texts for an administration listing. The header names are written by hand
    /// here, so they must follow the column order of the statement beside them.
    /// </summary>
    public Listing List(Listed what)
    {
        using var connection = Open();
        // The invariant culture keeps numbers the same on every machine, with a point as the
        // decimal sign.
        static string Text(Row r, int i) => r.IsNull(i) ? "" : Convert.ToString(r.Value(i), CultureInfo.InvariantCulture)!;
        // Takes as many columns as the statement returns, so a new column there appears in the
        // rows and needs a header too.
        string[] Columns(Row r) => Enumerable.Range(0, r.Count).Select(i => Text(r, i)).ToArray();
        return what switch
        {
            Listed.Products => new(["id", "model", "type", "size", "reflect", "picture"], Query(connection, Sql.ListProducts, Columns)),
            Listed.Rooms => new(["id", "name", "function", "style", "bundle", "thumbnail"], Query(connection, Sql.ListScenes, Columns)),
            Listed.People => new(["mobile", "name", "accounts", "shops"], Query(connection, _sql.ListPeople, Columns)),
            Listed.Designs => new(["id", "mobile", "shop", "design", "brand", "model", "room", "saved"],
                Query(connection, Sql.ListDesigns, r =>
                {
                    var row = Columns(r);
                    // Replaces the plain seconds that Columns put in the last column, "saved",
                    // with a readable UTC time: 0 becomes "1970-01-01 00:00:00Z".
                    row[7] = DateTimeOffset.FromUnixTimeSeconds(r.Long(7)).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
                    return row;
                })),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
    }
}
