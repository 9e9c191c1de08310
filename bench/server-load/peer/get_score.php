<?php
require __DIR__ . '/db.php';
$email = strtolower(trim($_POST['email'] ?? ''));
$q = peer_db()->prepare('SELECT score FROM users WHERE email = ?');
$q->execute([$email]);
$score = $q->fetchColumn();
if ($score === false) { peer_text(404, 'Error|E-mail não encontrado'); exit; }
peer_text(200, (string)$score);
