/*
 * Holds the SQL text the store runs, split by whether the wording depends on the database engine.
 * Statements with one wording are constants in a static class; those needing the engine's own
 * text-match operator or text-joining function are built once, in the constructor of a per-engine
 * object, and then only looked up. Listings come as a count and a page that share one filter, so
 * the total and the rows describe the same set. Values are bound by parameter name. Several
 * selects return more than one column called name, so a reader has to rely on column position, and
 * reordering a select list changes what its reader gets.
 */
namespace Tessera.Service.Store;

/// <summary>
/// Every statement the store runs. All values arrive as parameters; optional filters are written
/// as "(@x = 0 OR column = @x)" so each statement stays one fixed text.
/// </summary>
internal static class Sql
{
    public const string ReadMeta = "SELECT value FROM meta WHERE key = @key";
    /// <summary>
    /// Insert and overwrite in one step, so the caller need not know whether the key exists. The
    /// conflict clause needs a unique constraint on key; without one the statement is rejected.
    /// </summary>
    public const string WriteMeta = "INSERT INTO meta (key, value) VALUES (@key, @value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";

    public const string InsertPerson = """
        INSERT INTO person (username, mobile, password_hash, password_salt, password_iterations, app_service_mobile)
        VALUES (@username, @mobile, @hash, @salt, @iterations, @service) RETURNING id
        """;
    public const string InsertShop = "INSERT INTO shop (name, logo_key, address) VALUES (@name, @logo, @address) RETURNING id";
    public const string InsertAccount = """
        INSERT INTO account (person_id, shop_id, name, head_key, duties_name, brand_name, sort)
        VALUES (@person, @shop, @name, @head, @duties, @brand, @sort)
        """;
    /// <summary>
    /// Matches on the mobile alone and returns the hash with its salt and iteration count, so the
    /// password check happens in the caller, not in the query. An unknown mobile gives no row.
    /// </summary>
    public const string FindPerson = """
        SELECT id, username, mobile, password_hash, password_salt, password_iterations, app_service_mobile
        FROM person WHERE mobile = @mobile
        """;
    /// <summary>
    /// Equal sort values fall back to the account id, which keeps the order stable between calls.
    /// The sixth column is the shop's name, the second the account's.
    /// </summary>
    public const string AccountsOfPerson = """
        SELECT a.id, a.name, a.head_key, a.duties_name, a.brand_name, s.name, s.logo_key, s.address
        FROM account a JOIN shop s ON s.id = a.shop_id WHERE a.person_id = @person ORDER BY a.sort, a.id
        """;
    public const string Profile = """
        SELECT p.username, p.mobile, a.head_key, a.brand_name, s.name, s.address, a.duties_name, p.app_service_mobile
        FROM account a JOIN person p ON p.id = a.person_id JOIN shop s ON s.id = a.shop_id WHERE a.id = @account
        """;

    /// <summary>
    /// An exact match on both columns. When several shops share a name and address the lowest id
    /// wins, so repeated lookups settle on the same shop.
    /// </summary>
    public const string ShopByNameAndAddress = "SELECT id FROM shop WHERE name = @name AND address = @address ORDER BY id LIMIT 1";
    public const string SetShopLogo = "UPDATE shop SET logo_key = @logo WHERE id = @id";
    public const string NextAccountSort = "SELECT COALESCE(MAX(sort), -1) + 1 FROM account WHERE person_id = @person";
    /// <summary>
    /// The three columns must change together, because a hash can be checked only with the salt and
    /// iteration count it was made with.
    /// </summary>
    public const string SetPassword = """
        UPDATE person SET password_hash = @hash, password_salt = @salt, password_iterations = @iterations WHERE id = @person
        """;

    public const string SignInFailures = "SELECT COUNT(*) FROM sign_in_failure WHERE mobile_hash = @mobile AND failed_at > @since";
    public const string AddSignInFailure = "INSERT INTO sign_in_failure (mobile_hash, failed_at) VALUES (@mobile, @at)";
    public const string ForgetSignInFailures = "DELETE FROM sign_in_failure WHERE failed_at <= @since";
    // Counted and read in one statement: two instances can never both take an address's last attempt.
    public const string CountSignInAttempt = """
        INSERT INTO sign_in_attempt (address_hash, window_start, attempts) VALUES (@address, @window, 1)
        ON CONFLICT (address_hash, window_start) DO UPDATE SET attempts = sign_in_attempt.attempts + 1
        RETURNING attempts
        """;
    /// <summary>
    /// Strictly older windows only: passing the current window's start keeps the counter that
    /// CountSignInAttempt is still raising.
    /// </summary>
    public const string ForgetSignInAttempts = "DELETE FROM sign_in_attempt WHERE window_start < @window";

    public const string InsertToken = "INSERT INTO token (hash, account_id, expires_at) VALUES (@hash, @account, @expires)";
    public const string AccountOfToken = "SELECT account_id FROM token WHERE hash = @hash AND expires_at > @now";
    public const string DeleteExpiredTokens = "DELETE FROM token WHERE expires_at <= @now";
    /// <summary>
    /// Tokens belong to accounts, not people, so the subquery gathers the person's accounts and the
    /// tokens of them all go in one statement.
    /// </summary>
    public const string DeleteTokensOfPerson = "DELETE FROM token WHERE account_id IN (SELECT id FROM account WHERE person_id = @person)";

    public const string InsertFunction = "INSERT INTO scene_function (id, name) VALUES (@id, @name)";
    public const string InsertStyle = "INSERT INTO scene_style (id, name) VALUES (@id, @name)";
    public const string Functions = "SELECT id, name FROM scene_function ORDER BY id";
    public const string Styles = "SELECT id, name FROM scene_style ORDER BY id";

    /// <summary>
    /// Takes its id, tab, sort and version from the caller, unlike AddScene, which lets the
    /// database number the row and places it last.
    /// </summary>
    public const string InsertScene = """
        INSERT INTO scene (id, name, image_key, bundle_key, version, function_id, style_id, tab, is_hot, is_new, sort, create_time)
        VALUES (@id, @name, @image, @bundle, @version, @function, @style, @tab, @hot, @new, @sort, @created)
        """;

    // Tab -1 is every room; 1 (latest) and 2 (activity) the rooms listed under that tab.
    private const string SceneFilter = """
        WHERE (@function = 0 OR s.function_id = @function) AND (@style = 0 OR s.style_id = @style)
          AND (@tab = -1 OR s.tab = @tab)
        """;
    /// <summary>
    /// The left joins keep a scene whose function or style has no matching row; its joined name is
    /// then null. The alias s is the one SceneFilter expects, and the text stops before WHERE so
    /// that the filter can follow.
    /// </summary>
    private const string SceneColumns = """
        SELECT s.id, s.name, s.image_key, s.bundle_key, s.version, s.function_id, s.style_id, s.is_hot, s.is_new,
               s.sort, s.create_time, f.name, st.name
        FROM scene s LEFT JOIN scene_function f ON f.id = s.function_id LEFT JOIN scene_style st ON st.id = s.style_id
        """;
    // A room a shop adds is listed after the rooms before it, under "latest" as well as "all".
    public const string AddScene = """
        INSERT INTO scene (name, image_key, bundle_key, version, function_id, style_id, tab, is_hot, is_new, sort, create_time)
        VALUES (@name, @image, @bundle, 1, @function, @style, 1, 0, 1,
                (SELECT COALESCE(MAX(sort), 0) + 10 FROM scene), @created)
        RETURNING id
        """;
    public const string CountScenes = "SELECT COUNT(*) FROM scene s " + SceneFilter;
    /// <summary>
    /// The id settles equal sort values; without it a scene could appear on two pages or on none.
    /// The added spaces matter because a raw string ends without a line break, and the pieces would
    /// otherwise run together.
    /// </summary>
    public const string ScenePage = SceneColumns + " " + SceneFilter + " ORDER BY s.sort, s.id LIMIT @limit OFFSET @offset";
    public const string SceneById = "SELECT id, name, bundle_key, version FROM scene WHERE id = @id";

    public const string InsertProductType = "INSERT INTO product_type (id, name, sort) VALUES (@id, @name, @sort)";
    public const string InsertProductSize = "INSERT INTO product_size (type_id, wh, sort) VALUES (@type, @wh, @sort)";
    public const string ProductTypes = "SELECT id, name FROM product_type ORDER BY sort, id";
    /// <summary>
    /// Rows of one type arrive next to each other, in that type's own size order, so they can be
    /// grouped in a single pass.
    /// </summary>
    public const string ProductSizes = "SELECT type_id, wh FROM product_size ORDER BY type_id, sort";
    public const string InsertProduct = """
        INSERT INTO product (id, num, file_key, width, height, wh, reflect, type_id, create_time,
                             pieces_per_box, m2_per_box, price, price_unit, thickness, series, faces_json, quarter_turn)
        VALUES (@id, @num, @file, @width, @height, @wh, @reflect, @type, @created,
                @perBox, @m2PerBox, @price, @priceUnit, @thickness, @series, @faces, @quarterTurn)
        """;

    // ---- products a shop imports or removes ----

    public const string TypeByName = "SELECT id FROM product_type WHERE name = @name ORDER BY id LIMIT 1";
    public const string TypeById = "SELECT id FROM product_type WHERE id = @id";
    /// <summary>
    /// Goes to the end of the type list: sort 0 in an empty table, otherwise one more than the
    /// highest.
    /// </summary>
    public const string AddProductType = """
        INSERT INTO product_type (name, sort) VALUES (@name, (SELECT COALESCE(MAX(sort), -1) + 1 FROM product_type)) RETURNING id
        """;
    /// <summary>
    /// A size the type already has is left as it is, including its position. A new one enters at
    /// sort 0, so its real place has to be set afterwards with SortSize.
    /// </summary>
    public const string AddProductSize = "INSERT INTO product_size (type_id, wh, sort) VALUES (@type, @wh, 0) ON CONFLICT DO NOTHING";
    /// <summary>
    /// Returns the sizes in no set order; it supplies the list to be ordered, and SortSize then
    /// writes back each size's position.
    /// </summary>
    public const string SizesOfType = "SELECT wh FROM product_size WHERE type_id = @type";
    public const string SortSize = "UPDATE product_size SET sort = @sort WHERE type_id = @type AND wh = @wh";
    // A size no product of its type has any more leaves the type's size list.
    public const string PruneSizes = """
        DELETE FROM product_size WHERE type_id = @type AND wh NOT IN (SELECT wh FROM product WHERE type_id = @type)
        """;
    /// <summary>
    /// Read this before UpdateImportedProduct or RemoveProduct when the former types are needed for
    /// PruneSizes. Afterwards the rows carry their new type or are gone, and the old type can no
    /// longer be found from the model number.
    /// </summary>
    public const string TypesOfModel = "SELECT DISTINCT type_id FROM product WHERE num = @num";
    public const string AddImportedProduct = """
        INSERT INTO product (num, file_key, width, height, wh, reflect, type_id, create_time,
                             pieces_per_box, m2_per_box, price, price_unit, thickness, series, faces_json, quarter_turn)
        VALUES (@num, @file, @width, @height, @wh, @reflect, @type, @created,
                @perBox, @m2PerBox, @price, @priceUnit, @thickness, @series, @faces, @quarterTurn)
        """;
    // The optional columns an import does not give keep what the product had.
    public const string UpdateImportedProduct = """
        UPDATE product SET file_key = @file, width = @width, height = @height, wh = @wh, type_id = @type,
            reflect = CASE WHEN @gReflect THEN @reflect ELSE reflect END,
            pieces_per_box = CASE WHEN @gPerBox THEN @perBox ELSE pieces_per_box END,
            m2_per_box = CASE WHEN @gM2PerBox THEN @m2PerBox ELSE m2_per_box END,
            price = CASE WHEN @gPrice THEN @price ELSE price END,
            price_unit = CASE WHEN @gPrice THEN @priceUnit ELSE price_unit END,
            thickness = CASE WHEN @gThickness THEN @thickness ELSE thickness END,
            series = CASE WHEN @gSeries THEN @series ELSE series END,
            faces_json = CASE WHEN @gFaces THEN @faces ELSE faces_json END,
            quarter_turn = CASE WHEN @gQuarterTurn THEN @quarterTurn ELSE quarter_turn END
        WHERE num = @num
        """;
    /// <summary>
    /// Removes every row with this number and leaves the size list alone; PruneSizes has to follow
    /// for sizes that no product of the type uses now.
    /// </summary>
    public const string RemoveProduct = "DELETE FROM product WHERE num = @num";

    /// <summary>Which of the product list's filters a request gives: a type, a size, a search.</summary>
    [Flags]
    public enum ProductFilters { None = 0, Type = 1, Size = 2, Search = 4 }

    public const string InsertPlan = """
        INSERT INTO plan (id, style, sort, image_key, color_key, version, color_count, name, type, cut_x, cut_y,
                          width, height, cells_json, shader_name)
        VALUES (@id, @style, @sort, @image, @color, @version, @count, @name, @type, @cutx, @cuty, @width, @height,
                @cells, @shader)
        """;
    /// <summary>
    /// The next sort is taken over the whole table, not per style, so positions within a style can
    /// have gaps. Their order still holds, as PlansOfStyle only compares them.
    /// </summary>
    public const string AddImportedPlan = """
        INSERT INTO plan (style, sort, image_key, color_key, version, color_count, name, type, cut_x, cut_y,
                          width, height, cells_json, shader_name)
        VALUES (@style, (SELECT COALESCE(MAX(sort), -1) + 1 FROM plan), @image, @color, @version, @count, @name, @type,
                @cutx, @cuty, @width, @height, @cells, @shader)
        """;
    /// <summary>
    /// Style and name together identify the plan. Its id and sort stay, so it keeps its place in
    /// the list, while all its other columns are overwritten; no match means no row changes.
    /// </summary>
    public const string UpdateImportedPlan = """
        UPDATE plan SET image_key = @image, color_key = @color, version = @version, color_count = @count, type = @type,
            cut_x = @cutx, cut_y = @cuty, width = @width, height = @height, cells_json = @cells, shader_name = @shader
        WHERE style = @style AND name = @name
        """;
    public const string PlansOfStyle = """
        SELECT id, image_key, color_key, version, color_count, name, type, cut_x, cut_y, width, height, cells_json,
               shader_name
        FROM plan WHERE style = @style ORDER BY sort, id
        """;

    // A repeated post of the same design (same account and design id) replaces it rather than doubling it.
    public const string SaveDesign = """
        INSERT INTO design (account_id, vr_id, brand, model, img1, img2, img3, img4, img5, img6, scene_id, scene_data, saved_at)
        VALUES (@account, @vr, @brand, @model, @img1, @img2, @img3, @img4, @img5, @img6, @scene, @data, @saved)
        ON CONFLICT(account_id, vr_id) DO UPDATE SET brand = excluded.brand, model = excluded.model,
            img1 = excluded.img1, img2 = excluded.img2, img3 = excluded.img3, img4 = excluded.img4,
            img5 = excluded.img5, img6 = excluded.img6, scene_id = excluded.scene_id,
            scene_data = excluded.scene_data, saved_at = excluded.saved_at
        RETURNING id
        """;
    // ---- the administration commands' listings ----

    public const string ListScenes = """
        SELECT s.id, s.name, COALESCE(f.name, ''), COALESCE(st.name, ''), s.bundle_key, s.image_key
        FROM scene s LEFT JOIN scene_function f ON f.id = s.function_id LEFT JOIN scene_style st ON st.id = s.style_id
        ORDER BY s.sort, s.id
        """;
    public const string ListProducts = """
        SELECT p.id, p.num, t.name, p.wh, p.reflect, p.file_key
        FROM product p JOIN product_type t ON t.id = p.type_id ORDER BY p.id
        """;
    /// <summary>
    /// The scene is joined loosely so that a design without a matching scene is still listed, with
    /// an empty scene name. A design lacking its account, person or shop would drop out.
    /// </summary>
    public const string ListDesigns = """
        SELECT d.id, p.mobile, s.name, d.vr_id, d.brand, d.model, COALESCE(sc.name, ''), d.saved_at
        FROM design d JOIN account a ON a.id = d.account_id JOIN person p ON p.id = a.person_id
        JOIN shop s ON s.id = a.shop_id LEFT JOIN scene sc ON sc.id = d.scene_id ORDER BY d.id
        """;
}

/// <summary>The statements the engines write differently: text search and joined texts.</summary>
internal sealed class EngineSql
{
    /// <summary>
    /// Indexed by the numeric value of the filter flags: Type and Search together are 1 + 4 = 5, so
    /// entry 5 holds the statement with those two terms.
    /// </summary>
    private readonly string[] _countProducts;
    private readonly string[] _productPages;
    private readonly string[] _productPagesFromEnd;

    public EngineSql(StoreEngine engine)
    {
        // An operator cannot be bound as a parameter, so it is written into the text here. It
        // comes from the engine object, never from a request.
        string like = engine.Like;
        // One statement per combination, naming only the filters given: a filter written as
        // "(@x = 0 OR column = @x)" keeps SQLite from using the index on (type_id, wh).
        string ProductWhere(Sql.ProductFilters filters)
        {
            // The terms use the alias p, which both product and product_tally are given, so one
            // builder serves the counts and the pages.
            var terms = new List<string>();
            if (filters.HasFlag(Sql.ProductFilters.Type)) terms.Add("p.type_id = @type");
            if (filters.HasFlag(Sql.ProductFilters.Size)) terms.Add("p.wh = @wh");
            if (filters.HasFlag(Sql.ProductFilters.Search)) terms.Add($"p.num {like} @like ESCAPE '\\'");
            // The leading space lets the result be appended directly to a table alias. No filters
            // give an empty string rather than a bare WHERE, which would not parse.
            return terms.Count == 0 ? "" : " WHERE " + string.Join(" AND ", terms);
        }
        // Without a search, the total is summed from the kept products per type and size; a search counts the matching rows.
        string CountProducts(Sql.ProductFilters filters) => filters.HasFlag(Sql.ProductFilters.Search)
            ? "SELECT COUNT(*) FROM product p" + ProductWhere(filters)
            : "SELECT COALESCE(SUM(p.products), 0) FROM product_tally p" + ProductWhere(filters);
        // Three flags make eight combinations, 0 to 7. A fourth flag of value 8 would need sixteen
        // entries in all three arrays, or the lookup would run past the end. The unsearched totals
        // are right only while product_tally agrees with product.
        _countProducts = [.. Enumerable.Range(0, 8).Select(f => CountProducts((Sql.ProductFilters)f))];
        // The rows a page skips are counted by id alone; only the page's own rows are read whole and joined.
        // A page in the second half skips from the end instead, so the last page skips nothing.
        string ProductPage(Sql.ProductFilters filters, string skipOrder) => """
            SELECT p.id, p.num, p.file_key, p.width, p.height, p.reflect, p.type_id, p.create_time, t.name,
                   p.pieces_per_box, p.m2_per_box, p.price, p.price_unit, p.thickness, p.series, p.faces_json,
                   p.quarter_turn
            FROM product p JOIN product_type t ON t.id = p.type_id
            WHERE p.id IN (SELECT p.id FROM product p
            """ + ProductWhere(filters) + $" ORDER BY p.id {skipOrder} LIMIT @limit OFFSET @offset) ORDER BY p.id";
        _productPages = [.. Enumerable.Range(0, 8).Select(f => ProductPage((Sql.ProductFilters)f, "ASC"))];
        // The inner query picks ids from the end and the outer ORDER BY turns them back to
        // ascending. The caller must convert the offset and shorten the limit for a partial last
        // page. With 95 rows in pages of 10, rows 81 to 90 are offset 5, limit 10; rows 91 to 95
        // are offset 0, limit 5, since a limit of 10 would also bring back 86 to 90.
        _productPagesFromEnd = [.. Enumerable.Range(0, 8).Select(f => ProductPage((Sql.ProductFilters)f, "DESC"))];

        string designFilter = $"""
            WHERE d.account_id = @account
              AND (@like = '' OR d.brand {like} @like ESCAPE '\' OR d.model {like} @like ESCAPE '\')
            """;
        CountDesigns = "SELECT COUNT(*) FROM design d " + designFilter;
        // Newest id first. The left join keeps a design whose scene is missing, with null for the
        // scene's name and bundle key.
        DesignPage = """
            SELECT d.id, d.vr_id, d.brand, d.model, d.img1, d.dianzan, d.preview, d.scene_id, d.scene_data,
                   s.name, s.bundle_key, d.img2, d.img3, d.img4, d.img5, d.img6, d.saved_at
            FROM design d LEFT JOIN scene s ON s.id = d.scene_id
            """ + " " + designFilter + " ORDER BY d.id DESC LIMIT @limit OFFSET @offset";
        // The left joins keep people who have no account. COUNT(a.id) skips the null row they
        // produce and gives 0, where COUNT(*) would give 1, and COALESCE turns their missing shop
        // list into an empty text.
        ListPeople = $"""
            SELECT p.mobile, p.username, COUNT(a.id), COALESCE({engine.JoinTexts("s.name", "; ")}, '')
            FROM person p LEFT JOIN account a ON a.person_id = p.id LEFT JOIN shop s ON s.id = a.shop_id
            GROUP BY p.id, p.mobile, p.username ORDER BY p.id
            """;
    }

    /// <summary>
    /// The flags are used directly as the array index, so a value outside 0 to 7 throws. Bind the
    /// parameters of the filters passed here, and use the same filters for the page, or total and
    /// rows will disagree.
    /// </summary>
    public string CountProducts(Sql.ProductFilters filters) => _countProducts[(int)filters];
    public string ProductPage(Sql.ProductFilters filters) => _productPages[(int)filters];
    /// <summary>The same page chosen by the rows after it: the offset counts from the last row back.</summary>
    public string ProductPageFromEnd(Sql.ProductFilters filters) => _productPagesFromEnd[(int)filters];
    public string CountDesigns { get; }
    public string DesignPage { get; }
    public string ListPeople { get; }
}
