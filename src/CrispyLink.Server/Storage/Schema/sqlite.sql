-- CrispyLink server schema, SQLite. Created on first start; every statement is idempotent.
CREATE TABLE IF NOT EXISTS users (
    id             INTEGER PRIMARY KEY AUTOINCREMENT,
    email          TEXT UNIQUE,              -- lower case; NULL once the account is closed
    full_name      TEXT NOT NULL,
    username       TEXT NOT NULL DEFAULT '',
    password_hash  TEXT,                     -- pbkdf2-sha256$iterations$salt$hash; NULL for unique-id accounts
    pix_key        TEXT NOT NULL DEFAULT '',
    payout_type    INTEGER NOT NULL DEFAULT 0, -- 1 PIX, 2 PayPal, 0 not given
    unique_id_hash TEXT UNIQUE,              -- SHA-256 of the external unique id
    score          INTEGER NOT NULL DEFAULT 0 CHECK (score >= 0),
    created_at     INTEGER NOT NULL,
    deleted_at     INTEGER,
    deleted_email  TEXT
);
CREATE INDEX IF NOT EXISTS users_by_score ON users (score DESC, id);

CREATE TABLE IF NOT EXISTS credits (
    id         INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id    INTEGER NOT NULL REFERENCES users (id),
    amount     INTEGER NOT NULL CHECK (amount > 0),
    created_at INTEGER NOT NULL
);
-- covers the limit check: the credits of one user in a time range, with their amounts
CREATE INDEX IF NOT EXISTS credits_by_user_time ON credits (user_id, created_at, amount);

-- running counters of the credit limits, one row per user that was ever credited: the credits
-- after window_floor and the points after day_floor (see CreditWindow)
CREATE TABLE IF NOT EXISTS credit_windows (
    user_id      INTEGER PRIMARY KEY REFERENCES users (id),
    last_at      INTEGER NOT NULL,
    window_floor INTEGER NOT NULL,
    window_count INTEGER NOT NULL,
    day_floor    INTEGER NOT NULL,
    day_total    INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS registered_levels (
    user_id    INTEGER NOT NULL REFERENCES users (id),
    level      INTEGER NOT NULL CHECK (level >= 0),
    created_at INTEGER NOT NULL,
    PRIMARY KEY (user_id, level)
);

CREATE TABLE IF NOT EXISTS withdrawals (
    id         INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id    INTEGER NOT NULL REFERENCES users (id),
    level      INTEGER NOT NULL CHECK (level >= 0),
    amount     TEXT NOT NULL,
    status     TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    UNIQUE (user_id, level)
);

CREATE TABLE IF NOT EXISTS mail_outbox (
    id                  INTEGER PRIMARY KEY AUTOINCREMENT,
    kind                TEXT NOT NULL,
    sender              TEXT NOT NULL,
    requested_recipient TEXT NOT NULL,
    recipient           TEXT NOT NULL,
    name                TEXT NOT NULL,
    subject             TEXT NOT NULL,
    body                TEXT NOT NULL,
    client_address      TEXT NOT NULL,
    created_at          INTEGER NOT NULL,
    sent_at             INTEGER,
    attempts            INTEGER NOT NULL DEFAULT 0,
    last_error          TEXT
);
CREATE INDEX IF NOT EXISTS mail_outbox_unsent ON mail_outbox (sent_at, id);
