#!/usr/bin/env bash
# Installs the Debian package built by package.sh, checks the command, the desktop entry and the
# icons, starts the installed program under a virtual display until its first frame is up (the
# embedded server starts right after it), quits it with SIGTERM as a session logout would, and
# removes the package again, checking that nothing of it is left. Run as root (CI does).
# Usage: packaging/smoke-test.sh <crispylink_VERSION_amd64.deb>
set -euo pipefail
DEB=$(realpath "$1")
VERSION=$(dpkg-deb -f "$DEB" Version)
RUN=$(mktemp -d -t crispylink-smoke.XXXXXX)
XVFB_PID=""; APP_PID=""
cleanup() {
  [ -n "$APP_PID" ] && kill -9 "$APP_PID" 2>/dev/null || true
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
  if dpkg -s crispylink >/dev/null 2>&1; then apt-get purge -y -qq crispylink >/dev/null 2>&1 || dpkg --purge crispylink >/dev/null 2>&1 || true; fi
  rm -rf "$RUN"
}
trap cleanup EXIT
fail() { echo "smoke test: $*" >&2; exit 1; }

echo "== install $DEB"
apt-get install -y -qq "$DEB" >/dev/null
[ "$(crispylink --version)" = "CrispyLink $VERSION" ] || fail "crispylink --version says '$(crispylink --version)'"
crispylink --help | grep -q -- "--settings <arquivo>" || fail "crispylink --help lacks the options"
set +e; crispylink --no-such-option 2>/dev/null; code=$?; set -e
[ "$code" = 2 ] || fail "an unknown option ends with $code, not 2"
test -f /usr/share/applications/crispylink.desktop || fail "no desktop entry"
grep -q '^Exec=crispylink$' /usr/share/applications/crispylink.desktop || fail "the desktop entry does not start crispylink"
for size in 16 32 48 128 256; do
  head -c 8 "/usr/share/icons/hicolor/${size}x${size}/apps/crispylink.png" | od -An -tx1 | grep -q "89 50 4e 47" || fail "no ${size}px icon"
done
[ "$(readlink -f /opt/crispylink/crispylink.settings.json)" = /etc/crispylink/crispylink.settings.json ] || fail "settings not in /etc"

echo "== start under Xvfb"
exec 3<> "$RUN/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >"$RUN/xvfb.log" 2>&1 &
XVFB_PID=$!
for _ in $(seq 100); do [ -s "$RUN/display" ] && break; sleep 0.1; done
DISPLAY_NUMBER=$(head -1 "$RUN/display" | tr -d '[:space:]')
[ -n "$DISPLAY_NUMBER" ] || fail "Xvfb gave no display"
mkdir -p "$RUN/home"
HOME="$RUN/home" DISPLAY=":$DISPLAY_NUMBER" crispylink >"$RUN/app.out" 2>&1 &
APP_PID=$!
LOG="$RUN/home/.local/share/CrispyLink/logs/app.log"
# The embedded server starts once the first frame has been drawn.
for _ in $(seq 600); do
  grep -q "Servidor embutido em http://127.0.0.1:" "$LOG" 2>/dev/null && break
  kill -0 "$APP_PID" 2>/dev/null || { cat "$RUN/app.out" >&2; fail "the program ended before its first frame"; }
  sleep 0.1
done
grep -q "Servidor embutido em" "$LOG" || { cat "$RUN/app.out" >&2; fail "no first frame within 60 s"; }
echo "   first frame up: $(grep -o 'Servidor embutido em [^ ]*' "$LOG")"
kill -TERM "$APP_PID"
set +e; wait "$APP_PID"; code=$?; set -e
APP_PID=""
[ "$code" = 0 ] || { cat "$RUN/app.out" >&2; fail "the program ended with $code after SIGTERM"; }
grep -q "Servidor embutido encerrado." "$LOG" || fail "the embedded server was not stopped"
if grep -F "[Error]" "$LOG"; then fail "errors in the log of a start and quit"; fi

echo "== remove"
apt-get purge -y -qq crispylink >/dev/null
for path in /opt/crispylink /usr/bin/crispylink /etc/crispylink /usr/share/applications/crispylink.desktop \
            /usr/share/icons/hicolor/256x256/apps/crispylink.png /usr/share/doc/crispylink; do
  [ ! -e "$path" ] && [ ! -L "$path" ] || fail "$path is still there after the purge"
done
echo "smoke test passed: crispylink $VERSION installed, started to its first frame, quit, removed"
