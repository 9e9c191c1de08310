/*
 * Holds the hub's playable games as finished HTML documents, each made by placing one game script
 * inside a shared canvas page. The hub page lists them as cards, and the game page route returns
 * the document at the requested index. In each script, quadro advances and redraws the game, then
 * schedules itself again, while pointer handlers change the same variables between frames. A
 * frame's time step is capped at 0.05 s, so a long pause does not make objects leap. Once fim is
 * set, movement stops but drawing goes on, and quadro stores the restart button's rectangle in
 * reiniciar for the pointer handler to test.
 */
namespace CrispyLink.Server.Hub;

/// <summary>One web game of the hub page: its card and its page.</summary>
public sealed record HubWebGame(string Title, string Description, string Color, string Page);

/// <summary>
/// The operator's web games played inside the hub's web view: small canvas games, portrait,
/// played with a finger or the mouse (pointer events), texts in Portuguese. Each page is one
/// self-contained document: no outside scripts, fonts or pictures.
/// </summary>
public static class HubWebGames
{
    /// <summary>
    /// The position here is the id in the game address: "?id=1" opens Chuva de Moedas, so
    /// reordering changes what existing links open. The documents are built once, when the type is
    /// initialised; the scripts declared further down are usable because they are constants,
    /// whereas static readonly fields placed below would still be null at this point. Bubble radii
    /// run from 18 to just under 44 and a pop scores 60 / radius rounded, so 18 gives 3 points and
    /// 43 gives 1. In the coin game the bomb chance starts at 22% and stops growing at 42%, reached
    /// at 50 coins.
    /// </summary>
    public static readonly IReadOnlyList<HubWebGame> All =
    [
        new("Bolhas", "Estoure as bolhas antes que escapem pelo topo.", "#4EA8FF", Page("Bolhas", BubblesScript)),
        new("Chuva de Moedas", "Arraste a cesta e pegue as moedas; fuja das bombas.", "#FFC42E", Page("Chuva de Moedas", CoinsScript)),
    ];

    /// <summary>
    /// With two dollar signs only doubled braces are holes, so CSS and script braces stay literal;
    /// title and script go in unescaped. The script shares one scope with the helpers above it and
    /// must not redeclare their names. medir has to run first, since the coin game reads W at once.
    /// Resizing a canvas resets its transform, hence setTransform last: 360x640 at ratio 3 gives
    /// 1080x1920 pixels, still drawn in the 360x640 units ponto returns. botao takes a centre but
    /// returns a top-left rectangle for dentro, which treats a null rectangle as not hit.
    /// </summary>
    private static string Page(string title, string script) => $$"""
        <!DOCTYPE html><html lang="pt-BR"><head><meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1, user-scalable=no">
        <title>{{title}}</title>
        <style>
          html,body{margin:0;height:100%;background:#141B3A;overflow:hidden;touch-action:none;user-select:none;font-family:sans-serif}
          canvas{display:block;width:100vw;height:100vh}
        </style></head>
        <body><canvas id="tela"></canvas>
        <script>
        "use strict";
        const tela = document.getElementById('tela');
        const ctx = tela.getContext('2d');
        let W = 0, H = 0;
        function medir() {
          const r = window.devicePixelRatio || 1;
          W = innerWidth; H = innerHeight;
          tela.width = Math.round(W * r); tela.height = Math.round(H * r);
          ctx.setTransform(r, 0, 0, r, 0, 0);
        }
        addEventListener('resize', medir); medir();
        function ponto(e) { const b = tela.getBoundingClientRect(); return { x: e.clientX - b.left, y: e.clientY - b.top }; }
        function texto(t, x, y, tamanho, cor, alinhar) {
          ctx.fillStyle = cor; ctx.font = 'bold ' + tamanho + 'px sans-serif';
          ctx.textAlign = alinhar || 'center'; ctx.textBaseline = 'middle'; ctx.fillText(t, x, y);
        }
        function botao(t, x, y, w, h) {
          ctx.fillStyle = '#FFC42E'; ctx.beginPath(); ctx.roundRect(x - w / 2, y - h / 2, w, h, 14); ctx.fill();
          texto(t, x, y, 20, '#14141E');
          return { x: x - w / 2, y: y - h / 2, w, h };
        }
        function dentro(p, r) { return r && p.x >= r.x && p.x <= r.x + r.w && p.y >= r.y && p.y <= r.y + r.h; }
        {{script}}
        </script></body></html>
        """;

    // Bubbles rise from the bottom; a tap pops one (points by size); five that escape end the game.
    private const string BubblesScript = """
        let bolhas = [], pontos = 0, escaparam = 0, fim = false, ultimo = 0, surgir = 0, reiniciar = null, recorde = 0;
        const cores = ['#4EA8FF', '#35D09A', '#FF8A1F', '#E94F37', '#B07CFF'];
        function novaBolha() {
          const r = 18 + Math.random() * 26;
          bolhas.push({ x: r + Math.random() * (W - 2 * r), y: H + r, r, v: 40 + Math.random() * 50 + pontos * 0.8, cor: cores[Math.floor(Math.random() * cores.length)], f: Math.random() * 6 });
        }
        function quadro(t) {
          const dt = Math.min(0.05, (t - (ultimo || t)) / 1000); ultimo = t;
          ctx.fillStyle = '#141B3A'; ctx.fillRect(0, 0, W, H);
          if (!fim) {
            surgir -= dt;
            if (surgir <= 0) { novaBolha(); surgir = Math.max(0.25, 0.9 - pontos * 0.01); }
            for (const b of bolhas) { b.y -= b.v * dt; b.f += dt * 3; }
            const antes = bolhas.length;
            bolhas = bolhas.filter(b => b.y + b.r > 0);
            escaparam += antes - bolhas.length;
            if (escaparam >= 5) { fim = true; recorde = Math.max(recorde, pontos); }
          }
          for (const b of bolhas) {
            const x = b.x + Math.sin(b.f) * 6;
            ctx.fillStyle = b.cor; ctx.globalAlpha = 0.85; ctx.beginPath(); ctx.arc(x, b.y, b.r, 0, Math.PI * 2); ctx.fill();
            ctx.globalAlpha = 1; ctx.fillStyle = 'rgba(255,255,255,0.7)'; ctx.beginPath(); ctx.arc(x - b.r * 0.35, b.y - b.r * 0.35, b.r * 0.22, 0, Math.PI * 2); ctx.fill();
          }
          texto('Pontos: ' + pontos, 16, 28, 22, '#F4F6FF', 'left');
          texto('Escaparam: ' + escaparam + '/5', W - 16, 28, 18, '#A9B4E0', 'right');
          if (fim) {
            ctx.fillStyle = 'rgba(12,17,38,0.85)'; ctx.fillRect(0, 0, W, H);
            texto('Fim de jogo!', W / 2, H / 2 - 70, 32, '#F4F6FF');
            texto('Você fez ' + pontos + ' pontos (recorde ' + recorde + ')', W / 2, H / 2 - 25, 18, '#A9B4E0');
            reiniciar = botao('Jogar de novo', W / 2, H / 2 + 40, 200, 54);
          } else if (pontos === 0 && bolhas.length < 3) {
            texto('Toque nas bolhas para estourar', W / 2, H - 60, 18, '#A9B4E0');
          }
          requestAnimationFrame(quadro);
        }
        tela.addEventListener('pointerdown', e => {
          const p = ponto(e);
          if (fim) {
            if (dentro(p, reiniciar)) { bolhas = []; pontos = 0; escaparam = 0; fim = false; }
            return;
          }
          for (let i = bolhas.length - 1; i >= 0; i--) {
            const b = bolhas[i];
            if ((p.x - b.x) ** 2 + (p.y - b.y) ** 2 <= (b.r + 8) ** 2) { pontos += Math.round(60 / b.r); bolhas.splice(i, 1); break; }
          }
        });
        requestAnimationFrame(quadro);
        """;

    // A basket follows the pointer along the bottom; coins score, bombs cost one of three lives.
    private const string CoinsScript = """
        let cesta = W / 2, itens = [], pontos = 0, vidas = 3, fim = false, ultimo = 0, surgir = 0, reiniciar = null, arrastando = false;
        function novoItem() {
          const bomba = Math.random() < 0.22 + Math.min(0.2, pontos * 0.004);
          itens.push({ x: 20 + Math.random() * (W - 40), y: -20, v: 120 + Math.random() * 80 + pontos * 2, bomba, giro: 0 });
        }
        function quadro(t) {
          const dt = Math.min(0.05, (t - (ultimo || t)) / 1000); ultimo = t;
          const fundo = ctx.createLinearGradient(0, 0, 0, H); fundo.addColorStop(0, '#202A55'); fundo.addColorStop(1, '#141B3A');
          ctx.fillStyle = fundo; ctx.fillRect(0, 0, W, H);
          const cy = H - 70, cw = 90;
          if (!fim) {
            surgir -= dt;
            if (surgir <= 0) { novoItem(); surgir = Math.max(0.3, 0.8 - pontos * 0.01); }
            for (const it of itens) { it.y += it.v * dt; it.giro += dt * 4; }
            itens = itens.filter(it => {
              if (it.y > cy - 12 && it.y < cy + 20 && Math.abs(it.x - cesta) < cw / 2 + 10) {
                if (it.bomba) { vidas--; if (vidas <= 0) fim = true; } else pontos++;
                return false;
              }
              return it.y < H + 30;
            });
          }
          for (const it of itens) {
            if (it.bomba) {
              ctx.fillStyle = '#0C1126'; ctx.beginPath(); ctx.arc(it.x, it.y, 15, 0, Math.PI * 2); ctx.fill();
              ctx.strokeStyle = '#E94F37'; ctx.lineWidth = 3; ctx.stroke();
              texto('!', it.x, it.y + 1, 18, '#E94F37');
            } else {
              const w = Math.abs(Math.cos(it.giro)) * 15 + 3;
              ctx.fillStyle = '#FFC42E'; ctx.beginPath(); ctx.ellipse(it.x, it.y, w, 15, 0, 0, Math.PI * 2); ctx.fill();
              ctx.strokeStyle = '#FF8A1F'; ctx.lineWidth = 2; ctx.stroke();
            }
          }
          ctx.fillStyle = '#35D09A'; ctx.beginPath(); ctx.roundRect(cesta - cw / 2, cy, cw, 34, 10); ctx.fill();
          ctx.fillStyle = '#2AA77B'; ctx.fillRect(cesta - cw / 2 + 8, cy + 10, cw - 16, 4);
          texto('Moedas: ' + pontos, 16, 28, 22, '#F4F6FF', 'left');
          texto('♥'.repeat(Math.max(0, vidas)), W - 16, 28, 22, '#E94F37', 'right');
          if (fim) {
            ctx.fillStyle = 'rgba(12,17,38,0.85)'; ctx.fillRect(0, 0, W, H);
            texto('Fim de jogo!', W / 2, H / 2 - 70, 32, '#F4F6FF');
            texto('Você pegou ' + pontos + ' moedas', W / 2, H / 2 - 25, 18, '#A9B4E0');
            reiniciar = botao('Jogar de novo', W / 2, H / 2 + 40, 200, 54);
          } else if (pontos === 0) {
            texto('Arraste a cesta para pegar as moedas', W / 2, H / 2, 17, '#A9B4E0');
          }
          requestAnimationFrame(quadro);
        }
        function mover(e) { if (!fim) cesta = Math.max(45, Math.min(W - 45, ponto(e).x)); }
        tela.addEventListener('pointerdown', e => {
          const p = ponto(e);
          if (fim) { if (dentro(p, reiniciar)) { itens = []; pontos = 0; vidas = 3; fim = false; } return; }
          arrastando = true; mover(e);
        });
        tela.addEventListener('pointermove', e => { if (arrastando || e.pointerType === 'mouse') mover(e); });
        addEventListener('pointerup', () => { arrastando = false; });
        addEventListener('keydown', e => { if (e.key === 'ArrowLeft') cesta = Math.max(45, cesta - 30); if (e.key === 'ArrowRight') cesta = Math.min(W - 45, cesta + 30); });
        requestAnimationFrame(quadro);
        """;
}
