namespace Tessera.Service.Store;

/// <summary>The schema in SQLite's types.</summary>
internal static class SqliteSchema
{
    /// <summary>The first schema; the columns added since come in later steps.</summary>
    public const string First = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS person (
            id INTEGER PRIMARY KEY, username TEXT NOT NULL, mobile TEXT NOT NULL UNIQUE,
            password_hash BLOB NOT NULL, password_salt BLOB NOT NULL, password_iterations INTEGER NOT NULL,
            app_service_mobile TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS shop (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, logo_key TEXT NOT NULL, address TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS account (
            id INTEGER PRIMARY KEY, person_id INTEGER NOT NULL REFERENCES person(id),
            shop_id INTEGER NOT NULL REFERENCES shop(id), name TEXT NOT NULL, head_key TEXT NOT NULL,
            duties_name TEXT NOT NULL, brand_name TEXT NOT NULL, sort INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS account_person ON account(person_id, sort);
        CREATE TABLE IF NOT EXISTS token (
            hash BLOB PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES account(id),
            expires_at INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS scene_function (id INTEGER PRIMARY KEY, name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS scene_style (id INTEGER PRIMARY KEY, name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS scene (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, image_key TEXT NOT NULL, bundle_key TEXT NOT NULL,
            version REAL NOT NULL, function_id INTEGER NOT NULL, style_id INTEGER NOT NULL,
            tab INTEGER NOT NULL, is_hot INTEGER NOT NULL, is_new INTEGER NOT NULL, sort INTEGER NOT NULL,
            create_time INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS product_type (id INTEGER PRIMARY KEY, name TEXT NOT NULL, sort INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS product_size (
            type_id INTEGER NOT NULL REFERENCES product_type(id), wh TEXT NOT NULL, sort INTEGER NOT NULL,
            PRIMARY KEY (type_id, wh)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS product (
            id INTEGER PRIMARY KEY, num TEXT NOT NULL, file_key TEXT NOT NULL, width INTEGER NOT NULL,
            height INTEGER NOT NULL, wh TEXT NOT NULL, reflect INTEGER NOT NULL,
            type_id INTEGER NOT NULL REFERENCES product_type(id), create_time INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS product_type_wh ON product(type_id, wh);
        CREATE TABLE IF NOT EXISTS plan (
            id INTEGER PRIMARY KEY, style INTEGER NOT NULL, sort INTEGER NOT NULL, image_key TEXT NOT NULL,
            color_key TEXT NOT NULL, version INTEGER NOT NULL, color_count INTEGER NOT NULL, name TEXT NOT NULL,
            type TEXT NOT NULL, cut_x INTEGER NOT NULL, cut_y INTEGER NOT NULL, width INTEGER NOT NULL,
            height INTEGER NOT NULL, cells_json TEXT NOT NULL, shader_name TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS plan_style ON plan(style, sort);
        CREATE TABLE IF NOT EXISTS design (
            id INTEGER PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES account(id), vr_id TEXT NOT NULL,
            brand TEXT NOT NULL, model TEXT NOT NULL, img1 TEXT NOT NULL, img2 TEXT NOT NULL, img3 TEXT NOT NULL,
            img4 TEXT NOT NULL, img5 TEXT NOT NULL, img6 TEXT NOT NULL, scene_id INTEGER NOT NULL,
            scene_data TEXT NOT NULL, dianzan INTEGER NOT NULL DEFAULT 0, preview INTEGER NOT NULL DEFAULT 0,
            saved_at INTEGER NOT NULL, UNIQUE (account_id, vr_id));
        """;

    /// <summary>The product's order figures, added after the first schema.</summary>
    public static readonly (string Name, string Type)[] ProductOrderColumns =
        [("pieces_per_box", "INTEGER"), ("m2_per_box", "REAL"), ("price", "REAL"), ("price_unit", "TEXT"), ("thickness", "REAL")];
    /// <summary>The product's series, further faces and quarter-turn flag, added after the order figures.</summary>
    public static readonly (string Name, string Type)[] ProductFaceColumns =
        [("series", "TEXT"), ("faces_json", "TEXT"), ("quarter_turn", "INTEGER NOT NULL DEFAULT 0")];

    /// <summary>Wrong passwords per number, so that every instance on one database counts the same.</summary>
    public const string SignInFailures = """
        CREATE TABLE IF NOT EXISTS sign_in_failure (mobile_hash BLOB NOT NULL, failed_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sign_in_failure_mobile ON sign_in_failure(mobile_hash, failed_at);
        CREATE INDEX IF NOT EXISTS sign_in_failure_at ON sign_in_failure(failed_at);
        """;

    /// <summary>Sign-in attempts per client address and window, so that every instance on one database counts them together.</summary>
    public const string SignInAttempts = """
        CREATE TABLE IF NOT EXISTS sign_in_attempt (
            address_hash BLOB NOT NULL, window_start INTEGER NOT NULL, attempts INTEGER NOT NULL,
            PRIMARY KEY (address_hash, window_start)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS sign_in_attempt_window ON sign_in_attempt(window_start);
        """;

    /// <summary>
    /// The products of each type and size, kept by triggers on every write to the products, so that a
    /// list's total is summed from a few rows instead of counted over the whole catalogue.
    /// </summary>
    public const string ProductTally = """
        CREATE TABLE IF NOT EXISTS product_tally (
            type_id INTEGER NOT NULL, wh TEXT NOT NULL, products INTEGER NOT NULL, PRIMARY KEY (type_id, wh)) WITHOUT ROWID;
        DELETE FROM product_tally;
        INSERT INTO product_tally (type_id, wh, products) SELECT type_id, wh, COUNT(*) FROM product GROUP BY type_id, wh;
        CREATE TRIGGER IF NOT EXISTS product_tally_insert AFTER INSERT ON product BEGIN
            INSERT OR IGNORE INTO product_tally (type_id, wh, products) VALUES (NEW.type_id, NEW.wh, 0);
            UPDATE product_tally SET products = products + 1 WHERE type_id = NEW.type_id AND wh = NEW.wh;
        END;
        CREATE TRIGGER IF NOT EXISTS product_tally_delete AFTER DELETE ON product BEGIN
            UPDATE product_tally SET products = products - 1 WHERE type_id = OLD.type_id AND wh = OLD.wh;
            DELETE FROM product_tally WHERE type_id = OLD.type_id AND wh = OLD.wh AND products = 0;
        END;
        CREATE TRIGGER IF NOT EXISTS product_tally_update AFTER UPDATE OF type_id, wh ON product BEGIN
            UPDATE product_tally SET products = products - 1 WHERE type_id = OLD.type_id AND wh = OLD.wh;
            DELETE FROM product_tally WHERE type_id = OLD.type_id AND wh = OLD.wh AND products = 0;
            INSERT OR IGNORE INTO product_tally (type_id, wh, products) VALUES (NEW.type_id, NEW.wh, 0);
            UPDATE product_tally SET products = products + 1 WHERE type_id = NEW.type_id AND wh = NEW.wh;
        END;
        """;
}
