namespace Regrip.Server.Storage;

/// <summary>
/// The schema's history, oldest first. <see cref="SqlStore.InitializeAsync"/> applies those a database
/// lacks, under a lock only one instance holds at a time, and records each in <c>schema_version</c>.
/// Add a migration at the end with the next number; never edit or reorder a released one.
/// </summary>
public static class SchemaMigrations
{
    public static IReadOnlyList<Migration> All { get; } =
    [
        // Release 1.0.0 created its tables at each start, without a version: IF NOT EXISTS lets its
        // databases take this step as a no-op.
        new(1, "accounts, sessions, hands, days, attempts, reset links, angles", d =>
        [
            $"""
            CREATE TABLE IF NOT EXISTS users (
                id {d.IdentityColumn},
                email_key TEXT NOT NULL UNIQUE,
                email TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                start_date TEXT NOT NULL,
                name TEXT NOT NULL DEFAULT '',
                zip_code TEXT NOT NULL DEFAULT '',
                gender INTEGER NOT NULL DEFAULT 0,
                operation_type INTEGER NOT NULL DEFAULT 0,
                birth_date TEXT NOT NULL DEFAULT '',
                surgery_date TEXT NOT NULL DEFAULT '',
                cast_wearing_date TEXT NOT NULL DEFAULT '',
                remove_stitches_date TEXT NOT NULL DEFAULT '',
                weight_arm_date TEXT NOT NULL DEFAULT '',
                remove_implants_date TEXT NOT NULL DEFAULT '',
                first_login INTEGER NOT NULL DEFAULT 1,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS tokens (
                token_hash TEXT PRIMARY KEY,
                user_id BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS tokens_user ON tokens(user_id)",
            """
            CREATE TABLE IF NOT EXISTS hands (
                user_id BIGINT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
                body TEXT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            $"""
            CREATE TABLE IF NOT EXISTS days (
                id {d.IdentityColumn},
                user_id BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                day_date TEXT NOT NULL,
                body TEXT NOT NULL,
                feeling TEXT NULL,
                finger_fist REAL NOT NULL,
                wrist_movement REAL NOT NULL,
                forearm_movement REAL NOT NULL,
                finger_extension REAL NOT NULL,
                updated_at BIGINT NOT NULL,
                UNIQUE (user_id, day_date))
            """,
            """
            CREATE TABLE IF NOT EXISTS attempts (
                bucket TEXT PRIMARY KEY,
                window_start BIGINT NOT NULL,
                hits INTEGER NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS attempts_window ON attempts(window_start)",
            """
            CREATE TABLE IF NOT EXISTS reset_tokens (
                token_hash TEXT PRIMARY KEY,
                user_id BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS reset_tokens_user ON reset_tokens(user_id)",
            """
            CREATE TABLE IF NOT EXISTS angles (
                user_id BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                day_date TEXT NOT NULL,
                run_index INTEGER NOT NULL,
                healthy INTEGER NOT NULL,
                body TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, day_date, run_index, healthy))
            """,
        ]),
        // The keys that protect cookies and antiforgery tokens, shared by every instance.
        new(2, "data protection keys", _ =>
        [
            """
            CREATE TABLE data_protection_keys (
                name TEXT PRIMARY KEY,
                xml TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
        ]),
        // The therapists' portal: accounts and their set-password links, invite codes, the links
        // patients agreed to (with the plan adjustments of each), and every view of a patient's data.
        new(3, "therapists, invites, links, access log", d =>
        [
            $"""
            CREATE TABLE therapists (
                id {d.IdentityColumn},
                email_key TEXT NOT NULL UNIQUE,
                email TEXT NOT NULL,
                name TEXT NOT NULL,
                clinic TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE therapist_setup_tokens (
                token_hash TEXT PRIMARY KEY,
                therapist_id BIGINT NOT NULL REFERENCES therapists(id) ON DELETE CASCADE,
                expires_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE invites (
                code_hash TEXT PRIMARY KEY,
                therapist_id BIGINT NOT NULL REFERENCES therapists(id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                used_at BIGINT NULL)
            """,
            $"""
            CREATE TABLE links (
                id {d.IdentityColumn},
                therapist_id BIGINT NOT NULL REFERENCES therapists(id) ON DELETE CASCADE,
                user_id BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                ended_at BIGINT NULL,
                off_exercises TEXT NOT NULL DEFAULT '',
                note TEXT NOT NULL DEFAULT '',
                plan_updated_at BIGINT NOT NULL DEFAULT 0)
            """,
            "CREATE INDEX links_therapist ON links(therapist_id, ended_at)",
            "CREATE INDEX links_user ON links(user_id, ended_at)",
            $"""
            CREATE TABLE access_log (
                id {d.IdentityColumn},
                therapist_id BIGINT NOT NULL REFERENCES therapists(id) ON DELETE CASCADE,
                user_id BIGINT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                at BIGINT NOT NULL,
                what TEXT NOT NULL)
            """,
            "CREATE INDEX access_log_user ON access_log(user_id, at)",
            // The patient list's change stamps: each patient's latest upload found by a seek, not a scan.
            "CREATE INDEX days_user_updated ON days(user_id, updated_at)",
            "CREATE INDEX angles_user_updated ON angles(user_id, updated_at)",
        ]),
    ];

    /// <summary>The version this release brings a database to.</summary>
    public static int Latest => All[^1].Version;
}
