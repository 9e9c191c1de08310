<?php
// The PHP peer: the balance endpoints as a plain PHP-FPM deployment writes them, on PDO.
// PEER_DSN names the database (sqlite:/path or pgsql:host=...;port=...;dbname=...).
function peer_db(): PDO {
    $dsn = getenv('PEER_DSN');
    $pgsql = str_starts_with($dsn, 'pgsql:');
    $pdo = new PDO($dsn, $pgsql ? 'postgres' : null, null, [
        PDO::ATTR_ERRMODE => PDO::ERRMODE_EXCEPTION,
        PDO::ATTR_PERSISTENT => true,   // the peer's best case: no connection per request
        PDO::ATTR_TIMEOUT => 10,        // SQLite busy timeout
    ]);
    // Our durability: every commit synced (the default, said out loud; on PostgreSQL the
    // cluster's synchronous_commit=on does the same).
    if (!$pgsql) $pdo->exec('PRAGMA synchronous=FULL');
    return $pdo;
}

function peer_is_pgsql(): bool { return str_starts_with(getenv('PEER_DSN'), 'pgsql:'); }

function peer_text(int $status, string $text): void {
    http_response_code($status);
    header('Content-Type: text/plain; charset=utf-8');
    echo $text;
}
