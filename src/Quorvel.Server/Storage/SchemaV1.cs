/*
 * Holds the SQL that Migrations.Apply runs as version 1, inside the transaction that DatabaseSetup
 * commits after migrating and seeding, so a failure leaves none of these tables behind. The CREATE
 * statements have no IF NOT EXISTS and rely on the version table to run once. A database already
 * at version 1 or later skips this text, so an edit here would reach new databases only. Instants
 * are written by Clock.Stamp in UTC at a fixed width, which lets text comparison follow time
 * order; the session expiry queries depend on that.
 */
namespace Quorvel.Server.Storage;

/// <summary>
/// The first schema. Plain SQL that PostgreSQL also reads (apart from the integer key columns),
/// dates as ISO texts: "yyyy-MM-dd" for days, "HH:mm:ss" for times, "yyyy-MM-ddTHH:mm:ssZ" for instants.
/// </summary>
internal static class SchemaV1
{
    /// <summary>
    /// The partial unique index on open requests lists its two states by name and does not read
    /// is_open, so a new open state needs both. An employee with a 'waiting_manager' request cannot
    /// get a second open one, but can once the first is 'approved'. In user_cca the key leaves out
    /// level, so a user holds one level per code. A user may have no user_roles row; Sessions then
    /// reports role '6'. Several domain_users may have a NULL employee_id, since UNIQUE does not
    /// compare NULLs. A new login source must be added to the CHECK on sessions.
    /// </summary>
    public const string Sql = """
        CREATE TABLE server_meta (
            meta_key    TEXT PRIMARY KEY,
            meta_value  TEXT NOT NULL
        );

        CREATE TABLE departments (
            id    INTEGER PRIMARY KEY,
            code  TEXT NOT NULL UNIQUE,
            name  TEXT NOT NULL
        );

        -- Cost-centre codes; approvers see the staff of the codes mapped to them.
        CREATE TABLE cca_codes (
            code           TEXT PRIMARY KEY,
            name           TEXT NOT NULL,
            department_id  INTEGER NOT NULL REFERENCES departments (id)
        );

        -- A group code stands for several CCA codes; mapping it maps its members.
        CREATE TABLE group_codes (
            code  TEXT PRIMARY KEY,
            name  TEXT NOT NULL
        );

        CREATE TABLE group_code_members (
            group_code  TEXT NOT NULL REFERENCES group_codes (code),
            cca_code    TEXT NOT NULL REFERENCES cca_codes (code),
            PRIMARY KEY (group_code, cca_code)
        );

        -- The company directory. manager_id is the manager relation.
        CREATE TABLE employees (
            id              INTEGER PRIMARY KEY,
            employee_code   TEXT NOT NULL UNIQUE,
            staff_code      TEXT NOT NULL UNIQUE,
            full_name       TEXT NOT NULL,
            position        TEXT NOT NULL,
            department_id   INTEGER NOT NULL REFERENCES departments (id),
            cca_code        TEXT REFERENCES cca_codes (code),
            type_code       TEXT NOT NULL DEFAULT '',
            citizen_id      TEXT NOT NULL,
            mail            TEXT NOT NULL DEFAULT '',
            phone           TEXT NOT NULL DEFAULT '',
            image_ref       TEXT NOT NULL DEFAULT '',
            system_account  TEXT NOT NULL DEFAULT '',
            manager_id      INTEGER REFERENCES employees (id),
            active          INTEGER NOT NULL DEFAULT 1
        );
        CREATE INDEX ix_employees_manager ON employees (manager_id);
        CREATE INDEX ix_employees_department ON employees (department_id);
        CREATE INDEX ix_employees_cca ON employees (cca_code);

        -- Domain accounts. A NULL password hash is an account that cannot log in here.
        -- ascii_key and ascii_password_hash serve the one call whose body is ASCII-encoded.
        CREATE TABLE domain_users (
            id                   INTEGER PRIMARY KEY,
            user_name            TEXT NOT NULL,
            user_key             TEXT NOT NULL UNIQUE,
            ascii_key            TEXT NOT NULL,
            password_hash        TEXT,
            ascii_password_hash  TEXT,
            employee_id          INTEGER UNIQUE REFERENCES employees (id),
            display_name         TEXT NOT NULL DEFAULT '',
            created_at           TEXT NOT NULL
        );
        CREATE INDEX ix_domain_users_ascii ON domain_users (ascii_key);

        -- The role code of the menu; also the approval level that the administration screen sets.
        CREATE TABLE user_roles (
            user_id     INTEGER PRIMARY KEY REFERENCES domain_users (id),
            role_code   TEXT NOT NULL CHECK (role_code IN ('1', '2', '3', '4', '5', '6')),
            updated_at  TEXT NOT NULL
        );

        -- Which CCA codes a user acts on, and at which approval level (1 manager, 2 HR).
        CREATE TABLE user_cca (
            user_id    INTEGER NOT NULL REFERENCES domain_users (id),
            cca_code   TEXT NOT NULL REFERENCES cca_codes (code),
            level      INTEGER NOT NULL CHECK (level IN (1, 2)),
            mapped_by  TEXT NOT NULL,
            mapped_at  TEXT NOT NULL,
            PRIMARY KEY (user_id, cca_code)
        );
        CREATE INDEX ix_user_cca_code ON user_cca (cca_code);

        CREATE TABLE user_group_codes (
            user_id     INTEGER NOT NULL REFERENCES domain_users (id),
            group_code  TEXT NOT NULL REFERENCES group_codes (code),
            mapped_by   TEXT NOT NULL,
            mapped_at   TEXT NOT NULL,
            PRIMARY KEY (user_id, group_code)
        );

        -- The six states of a request; wire_code is the "Statusname:" value the client maps to a picture.
        CREATE TABLE request_states (
            code       TEXT PRIMARY KEY,
            wire_code  TEXT NOT NULL,
            level      INTEGER NOT NULL,
            is_open    INTEGER NOT NULL,
            title      TEXT NOT NULL
        );
        INSERT INTO request_states (code, wire_code, level, is_open, title) VALUES
            ('waiting_manager',  '1', 1, 1, 'Waiting for manager'),
            ('waiting_hr',       '3', 2, 1, 'Waiting for HR'),
            ('approved',         '2', 0, 0, 'Approved'),
            ('rejected_manager', '0', 0, 0, 'Rejected by manager'),
            ('rejected_hr',      '0', 0, 0, 'Rejected by HR'),
            ('cancelled',        '0', 0, 0, 'Cancelled');

        -- request_key is the "Us:" value: exactly 10 characters, because the report screen
        -- cuts an 11-character pick (key plus status digit) back to 10.
        CREATE TABLE resignation_requests (
            id                   INTEGER PRIMARY KEY,
            request_key          TEXT NOT NULL UNIQUE CHECK (length(request_key) = 10),
            employee_id          INTEGER NOT NULL REFERENCES employees (id),
            resign_date          TEXT NOT NULL,
            filed_time           TEXT NOT NULL,
            reason               TEXT NOT NULL,
            requested_by_id      INTEGER NOT NULL REFERENCES domain_users (id),
            entered_by_id        INTEGER NOT NULL REFERENCES domain_users (id),
            status               TEXT NOT NULL REFERENCES request_states (code),
            manager_id           INTEGER REFERENCES domain_users (id),
            manager_decided_by   INTEGER REFERENCES domain_users (id),
            manager_decided_at   TEXT,
            manager_remark       TEXT NOT NULL DEFAULT '',
            hr_decided_by        INTEGER REFERENCES domain_users (id),
            hr_decided_at        TEXT,
            hr_remark            TEXT NOT NULL DEFAULT '',
            cancelled_by         INTEGER REFERENCES domain_users (id),
            cancelled_at         TEXT,
            created_at           TEXT NOT NULL,
            updated_at           TEXT NOT NULL
        );
        CREATE INDEX ix_requests_employee ON resignation_requests (employee_id);
        CREATE INDEX ix_requests_status ON resignation_requests (status, resign_date);
        CREATE INDEX ix_requests_manager ON resignation_requests (manager_id, status);
        -- One open request per employee: filing twice files once.
        CREATE UNIQUE INDEX ux_requests_open_employee ON resignation_requests (employee_id)
            WHERE status IN ('waiting_manager', 'waiting_hr');

        CREATE TABLE request_history (
            id          INTEGER PRIMARY KEY,
            request_id  INTEGER NOT NULL REFERENCES resignation_requests (id),
            action      TEXT NOT NULL,
            actor_id    INTEGER REFERENCES domain_users (id),
            remark      TEXT NOT NULL DEFAULT '',
            at          TEXT NOT NULL
        );
        CREATE INDEX ix_request_history_request ON request_history (request_id);

        CREATE TABLE request_pictures (
            id             INTEGER PRIMARY KEY,
            employee_code  TEXT NOT NULL,
            content        TEXT NOT NULL,
            uploaded_by    INTEGER NOT NULL REFERENCES domain_users (id),
            uploaded_at    TEXT NOT NULL
        );

        -- Accounts of the mini-game; the security code is kept only as a hash.
        CREATE TABLE game_accounts (
            id               INTEGER PRIMARY KEY,
            user_name        TEXT NOT NULL,
            user_key         TEXT NOT NULL UNIQUE,
            mail             TEXT NOT NULL,
            mail_key         TEXT NOT NULL UNIQUE,
            password_hash    TEXT NOT NULL,
            confirmed        INTEGER NOT NULL DEFAULT 0,
            code_hash        TEXT,
            code_expires_at  TEXT,
            code_attempts    INTEGER NOT NULL DEFAULT 0,
            created_at       TEXT NOT NULL,
            confirmed_at     TEXT
        );

        -- Messages waiting to be mailed; the only place a security code is written out.
        CREATE TABLE security_code_outbox (
            id               INTEGER PRIMARY KEY,
            game_account_id  INTEGER NOT NULL REFERENCES game_accounts (id),
            recipient        TEXT NOT NULL,
            subject          TEXT NOT NULL,
            body             TEXT NOT NULL,
            created_at       TEXT NOT NULL,
            sent_at          TEXT
        );

        -- Sessions are kept by the SHA-256 of their cookie value, never the value itself.
        CREATE TABLE sessions (
            token_hash  TEXT PRIMARY KEY,
            user_id     INTEGER NOT NULL REFERENCES domain_users (id),
            source      TEXT NOT NULL CHECK (source IN ('domain', 'legacy', 'test')),
            created_at  TEXT NOT NULL,
            expires_at  TEXT NOT NULL
        );
        CREATE INDEX ix_sessions_expiry ON sessions (expires_at);
        """;
}
