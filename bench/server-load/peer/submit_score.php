<?php
// A credit as the usual PHP endpoint makes it: in one transaction, lock the user, count the
// credits of the last minute and sum those of the last 24 hours from the ledger, then book it.
require __DIR__ . '/db.php';
$amount = filter_var($_POST['score'] ?? '', FILTER_VALIDATE_INT);
if ($amount !== 10 && $amount !== 50) { peer_text(400, 'Error|Valor de crédito não permitido.'); exit; }
$email = strtolower(trim($_POST['email'] ?? ''));
$maxPerMinute = (int)(getenv('PEER_MAX_PER_MINUTE') ?: 10);
$dailyCap = (int)(getenv('PEER_DAILY_CAP') ?: 3000);
$now = (int)(microtime(true) * 1000);
$db = peer_db();
$pg = peer_is_pgsql();
$db->exec($pg ? 'BEGIN' : 'BEGIN IMMEDIATE');
try {
    $u = $db->prepare('SELECT id, score FROM users WHERE email = ?' . ($pg ? ' FOR UPDATE' : ''));
    $u->execute([$email]);
    $user = $u->fetch(PDO::FETCH_ASSOC);
    if (!$user) { $db->exec('ROLLBACK'); peer_text(404, 'Error|E-mail não encontrado'); exit; }
    $c = $db->prepare('SELECT COUNT(*) FROM credits WHERE user_id = ? AND created_at > ?');
    $c->execute([$user['id'], $now - 60000]);
    if ((int)$c->fetchColumn() >= $maxPerMinute) { $db->exec('ROLLBACK'); peer_text(429, 'Error|Muitos créditos em pouco tempo.'); exit; }
    $d = $db->prepare('SELECT COALESCE(SUM(amount), 0) FROM credits WHERE user_id = ? AND created_at > ?');
    $d->execute([$user['id'], $now - 86400000]);
    if ((int)$d->fetchColumn() + $amount > $dailyCap) { $db->exec('ROLLBACK'); peer_text(429, 'Error|Limite diário de moedas atingido.'); exit; }
    $db->prepare('INSERT INTO credits (user_id, amount, created_at) VALUES (?, ?, ?)')->execute([$user['id'], $amount, $now]);
    $db->prepare('UPDATE users SET score = score + ? WHERE id = ?')->execute([$amount, $user['id']]);
    $db->exec('COMMIT');
} catch (Throwable $e) {
    try { $db->exec('ROLLBACK'); } catch (Throwable $ignored) {}
    peer_text(503, 'Error|Serviço indisponível.');
    exit;
}
peer_text(200, 'Success|Credited|' . ((int)$user['score'] + $amount));
