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

-- Ad service: every ad handed out, and for rewarded ads the completed view a credit is paid from.
-- session_token stays empty until the app sends a session with its views.
CREATE TABLE IF NOT EXISTS ad_views (
    ad_id         TEXT PRIMARY KEY,
    sdk           TEXT NOT NULL,
    format        TEXT NOT NULL,
    ad_unit_id    TEXT NOT NULL,
    game          INTEGER NOT NULL,
    countdown_ms  INTEGER NOT NULL,
    served_at     INTEGER NOT NULL,
    shown_at      INTEGER,
    completed_at  INTEGER,
    user_email    TEXT,
    user_id       INTEGER REFERENCES users (id),
    session_token TEXT,
    used_at       INTEGER
);
CREATE INDEX IF NOT EXISTS ad_views_unused ON ad_views (user_id, used_at, completed_at);
CREATE INDEX IF NOT EXISTS ad_views_served ON ad_views (served_at);

-- The rewarded views: who each was served to (the player of the session that loaded or showed it),
-- what it grants, and once it ran to its end the reward record signed by the ad service, which
-- pays for exactly one credit of exactly its amount. session_id is a digest of the session token,
-- never the token itself.
CREATE TABLE IF NOT EXISTS reward_views (
    view_id      TEXT PRIMARY KEY,
    user_id      INTEGER REFERENCES users (id),
    session_id   TEXT NOT NULL DEFAULT '',
    ad_unit_id   TEXT NOT NULL,
    sdk          TEXT NOT NULL,
    amount       INTEGER NOT NULL,
    length_ms    INTEGER NOT NULL,
    served_at    INTEGER NOT NULL,
    shown_at     INTEGER,
    completed_at INTEGER,
    signature    TEXT,
    used_at      INTEGER,
    voided_at    INTEGER,
    client_key   TEXT NOT NULL DEFAULT ''
);
CREATE INDEX IF NOT EXISTS reward_views_by_user ON reward_views (user_id, completed_at);
CREATE INDEX IF NOT EXISTS reward_views_served ON reward_views (served_at);

-- Where each account was registered from (an IPv4 address or an IPv6 /64), for the fraud signals.
CREATE TABLE IF NOT EXISTS account_origins (
    user_id    INTEGER PRIMARY KEY REFERENCES users (id),
    client_key TEXT NOT NULL,
    created_at INTEGER NOT NULL
);
CREATE INDEX IF NOT EXISTS account_origins_by_client ON account_origins (client_key, created_at);

-- Withdrawals an operator cleared after the fraud signals held them for review.
CREATE TABLE IF NOT EXISTS withdrawal_reviews (
    withdrawal_id  INTEGER PRIMARY KEY REFERENCES withdrawals (id),
    operator_email TEXT NOT NULL,
    cleared_at     INTEGER NOT NULL
);

-- ---- Operator's console (Admin/) ----
CREATE TABLE IF NOT EXISTS operators (
    id            INTEGER PRIMARY KEY AUTOINCREMENT,
    email         TEXT NOT NULL UNIQUE,      -- lower case
    password_hash TEXT NOT NULL,             -- same scheme as the players' hashes
    created_at    INTEGER NOT NULL,
    password_set_at INTEGER NOT NULL         -- sessions issued before this are void
);

-- Open console sessions, by the SHA-256 of the id their cookie carries: "Sair", a new password
-- and expiry delete the row, so a copied cookie opens nothing once its session ended.
CREATE TABLE IF NOT EXISTS operator_sessions (
    id            TEXT PRIMARY KEY,
    operator_id   INTEGER NOT NULL REFERENCES operators (id),
    created_at    INTEGER NOT NULL,
    seen_at       INTEGER NOT NULL
);
CREATE INDEX IF NOT EXISTS operator_sessions_by_operator ON operator_sessions (operator_id);

-- One decision per withdrawal: the primary key makes a second one impossible.
CREATE TABLE IF NOT EXISTS withdrawal_decisions (
    withdrawal_id  INTEGER PRIMARY KEY REFERENCES withdrawals (id),
    status         TEXT NOT NULL,
    reason         TEXT NOT NULL DEFAULT '',
    operator_id    INTEGER NOT NULL REFERENCES operators (id),
    operator_email TEXT NOT NULL,
    decided_at     INTEGER NOT NULL
);

CREATE TABLE IF NOT EXISTS operator_activity (
    id             INTEGER PRIMARY KEY AUTOINCREMENT,
    operator_id    INTEGER REFERENCES operators (id),   -- NULL for refused sign-ins
    operator_email TEXT NOT NULL,
    action         TEXT NOT NULL,
    target         TEXT NOT NULL DEFAULT '',
    detail         TEXT NOT NULL DEFAULT '',
    client_address TEXT NOT NULL DEFAULT '',
    created_at     INTEGER NOT NULL
);
CREATE INDEX IF NOT EXISTS operator_activity_by_time ON operator_activity (created_at DESC, id DESC);

-- Keys an operator's closing moved aside, so reopening gives them back.
CREATE TABLE IF NOT EXISTS account_closures (
    user_id        INTEGER PRIMARY KEY REFERENCES users (id),
    unique_id_hash TEXT,
    closed_by      TEXT NOT NULL,
    closed_at      INTEGER NOT NULL
);

-- What the operator publishes to the app (game list, version, bonus), overriding the settings file.
CREATE TABLE IF NOT EXISTS published_settings (
    name       TEXT PRIMARY KEY,
    value      TEXT NOT NULL,
    updated_at INTEGER NOT NULL,
    updated_by TEXT NOT NULL
);

-- Support threads: the state of each player's message, open until the operator answers
-- ('respondida') or closes it ('encerrada'); no row means open. Each answer goes out through the
-- outbox (answer_mail_id) to the player's address.
CREATE TABLE IF NOT EXISTS support_threads (
    message_id  INTEGER PRIMARY KEY REFERENCES mail_outbox (id),
    status      TEXT NOT NULL,
    updated_at  INTEGER NOT NULL,
    updated_by  TEXT NOT NULL
);

CREATE TABLE IF NOT EXISTS support_answers (
    id             INTEGER PRIMARY KEY AUTOINCREMENT,
    message_id     INTEGER NOT NULL REFERENCES mail_outbox (id),
    answer_mail_id INTEGER NOT NULL REFERENCES mail_outbox (id),
    operator_email TEXT NOT NULL,
    created_at     INTEGER NOT NULL
);
CREATE INDEX IF NOT EXISTS support_answers_message ON support_answers (message_id, id);
