<?php
// Seeds USERS players carga1@example.com ... cargaN@example.com, balance 0, into our schema
// (made by the server at its start) or the PHP peer's (made here).
// Usage: php seed.php <PDO DSN> ours|peer <users>
[$_, $dsn, $which, $users] = $argv;
$pg = str_starts_with($dsn, 'pgsql:');
$db = new PDO($dsn, $pg ? 'postgres' : null, null, [PDO::ATTR_ERRMODE => PDO::ERRMODE_EXCEPTION]);
if (!$pg) { $db->exec('PRAGMA journal_mode=WAL'); $db->exec('PRAGMA busy_timeout=10000'); }
if ($which === 'peer') {
    $id = $pg ? 'SERIAL PRIMARY KEY' : 'INTEGER PRIMARY KEY AUTOINCREMENT';
    $db->exec("CREATE TABLE IF NOT EXISTS users (id $id, email TEXT UNIQUE NOT NULL, full_name TEXT NOT NULL, password_hash TEXT NOT NULL, score INTEGER NOT NULL DEFAULT 0)");
    $db->exec("CREATE TABLE IF NOT EXISTS credits (id $id, user_id INTEGER NOT NULL REFERENCES users (id), amount INTEGER NOT NULL, created_at BIGINT NOT NULL)");
    $db->exec('CREATE INDEX IF NOT EXISTS credits_by_user_time ON credits (user_id, created_at, amount)');
    $insert = $db->prepare('INSERT INTO users (email, full_name, password_hash, score) VALUES (?, ?, ?, 0)');
    $row = fn($i) => ["carga$i@example.com", 'Carga Teste', 'x'];
} else {
    $insert = $db->prepare('INSERT INTO users (email, full_name, username, password_hash, pix_key, payout_type, score, created_at) VALUES (?, ?, ?, ?, ?, 1, 0, ?)');
    $now = (int)(microtime(true) * 1000);
    $row = fn($i) => ["carga$i@example.com", 'Carga Teste', '', 'x', '123.456.789-01', $now];
}
$db->beginTransaction();
for ($i = 1; $i <= (int)$users; $i++) $insert->execute($row($i));
$db->commit();
