#!/usr/bin/env bash
# The sample game as hot releases, end to end on this machine: keys, release 1, the release server on
# loopback, the game window; then release 2 and the switch at re-login. "./zavo demo --help" tells more.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
CONFIG="${ZAVO_CONFIGURATION:-Release}"
STATE="${ZAVO_DEMO_STATE:-$ROOT/.zavo-demo}"
BIN="bin/$CONFIG/net10.0"
PUBLISH="$ROOT/src/Publisher/$BIN/zavo-publish"
SERVER="$ROOT/src/ReleaseServer/$BIN/zavo-server"
APP_BUILD="$ROOT/src/App/$BIN"
AOT_METADATA="$ROOT/tools/AotMetadata/$BIN/zavo-aot-metadata.dll"
CLIENT_ABI=4
# How long one stage may take before the demo gives up (a first publish builds the game).
STAGE_SECONDS="${ZAVO_DEMO_STAGE_SECONDS:-180}"

usage() {
    cat <<USAGE
usage: ./zavo demo [--auto [--warm-starts N]] [--encrypted] [--screenshots DIR] [--no-build]
                  [--game DIR --entry-scene NAME]

Publishes release 1 of the sample game, starts zavo-server on loopback and opens the game. The panel
downloads and verifies the release; press Start and play (arrow keys or W A S D, E talks). Once the
game runs, the demo publishes release 2; press R in the game to re-login and the game switches to it
without a restart, the character where it stood.

  --auto             no person needed: presses Start, walks a few tiles, triggers the re-login, then
                     starts the game once more from the warm cache; runs on a virtual display when
                     there is no DISPLAY
  --warm-starts N    with --auto: start the game from the warm cache N times (default 1), each start's
                     reports in DIR/restart, DIR/restart-2 … DIR/restart-N (for timing several starts)
  --encrypted        the mobile release line: Android emulated, files encrypted as MZG1, release keys
                     from the key service
  --screenshots DIR  where the stage reports and screenshots go (default $STATE/run, and
                     $STATE/run-encrypted with --encrypted, so one run keeps the other's)
  --no-build         skip set-up and build (the caller has just built)
  --game DIR         another game instead of the sample: a project made by "zavo-publish new" whose
                     content for release N is DIR/Content/RN; its screen shows "code RN" in a text
                     named "Release" and R asks for the update
  --entry-scene NAME the scene the game starts in (default town, the sample's)

The panel shows the sample's announcement (a title, a text and a picture), published with
"zavo-publish banner" and served by the same zavo-server.

Keys, the development CA, the releases and the game's data live in $STATE (ZAVO_DEMO_STATE);
the keys are made on first use and kept, everything else starts fresh on every run.
USAGE
}

ARGS=("$@")
AUTO=0
ENCRYPTED=0
RUN_DIR=""
GAME="$ROOT/src/Gameplay"
ENTRY_SCENE=town
WARM_STARTS=1
while [ $# -gt 0 ]; do
    case "$1" in
        --auto) AUTO=1 ;;
        --encrypted) ENCRYPTED=1 ;;
        --screenshots)
            [ $# -ge 2 ] || { echo "demo: --screenshots needs a directory" >&2; exit 2; }
            RUN_DIR="$2"
            shift ;;
        --no-build) ;;
        --warm-starts)
            [[ $# -ge 2 && "$2" =~ ^[1-9][0-9]?$ ]] || { echo "demo: --warm-starts needs a number from 1 to 99" >&2; exit 2; }
            WARM_STARTS="$2"
            shift ;;
        --game|--entry-scene)
            [ $# -ge 2 ] || { echo "demo: $1 needs a value" >&2; exit 2; }
            if [ "$1" = --game ]; then GAME="$(cd "$2" && pwd)"; else ENTRY_SCENE="$2"; fi
            shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "demo: unknown option $1" >&2; usage >&2; exit 2 ;;
    esac
    shift
done

if [ "$WARM_STARTS" -gt 1 ] && [ "$AUTO" -eq 0 ]; then
    echo "demo: --warm-starts needs --auto" >&2
    exit 2
fi

if [ "$AUTO" -eq 1 ] && [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run --auto-servernum --server-args="-screen 0 1280x720x24 -nolisten tcp" "$0" "${ARGS[@]}"
fi

if [ "$ENCRYPTED" -eq 1 ]; then
    PLATFORM=Android
    LINE=android
    DEFAULT_RUN="$STATE/run-encrypted"
else
    PLATFORM=StandaloneLinux64
    LINE=linux
    DEFAULT_RUN="$STATE/run"
fi
KEYS="$STATE/keys"
RELEASES="$STATE/releases/$LINE"
DATA="$STATE/data-$LINE"
APP_DIR="$STATE/app-$LINE"
SERVER_DIR="$STATE/server-$LINE"
BANNER="$STATE/banner-$LINE"
RUN_DIR="${RUN_DIR:-$DEFAULT_RUN}"
mkdir -p "$RUN_DIR"
RUN_DIR="$(cd "$RUN_DIR" && pwd)"

for tool in "$PUBLISH" "$SERVER" "$APP_BUILD/zavo"; do
    [ -x "$tool" ] || { echo "demo: $tool is missing; run ./zavo demo without --no-build" >&2; exit 1; }
done

say() { printf '\n[demo] %s\n' "$*"; }

SERVER_PID=""
APP_PID=""
stop_all() {
    local pid
    for pid in "$APP_PID" "$SERVER_PID"; do
        if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then
            kill "$pid" 2>/dev/null || true
            wait "$pid" 2>/dev/null || true
        fi
    done
}
trap stop_all EXIT
trap 'exit 130' INT TERM

# Waits for a file the game or the server writes; fails when the process that should write it ends first.
wait_for() {
    local file="$1" pid="$2" what="$3" waited=0
    while [ ! -s "$file" ]; do
        if ! kill -0 "$pid" 2>/dev/null; then
            echo "demo: the process ended before $what" >&2
            return 1
        fi
        if [ "$waited" -ge $((STAGE_SECONDS * 10)) ]; then
            echo "demo: gave up waiting for $what after $STAGE_SECONDS s" >&2
            return 1
        fi
        sleep 0.1
        waited=$((waited + 1))
    done
}

publish() {
    local sequence="$1"
    local args=(release --root "$RELEASES" --sequence "$sequence" --platform "$PLATFORM" --client-abi "$CLIENT_ABI"
        --signing-key "$KEYS/signing-key.pem" --project "$GAME" --content "$GAME/Content/R$sequence")
    if [ "$ENCRYPTED" -eq 1 ]; then
        args+=(--encrypt --master-secret "$KEYS/master.secret")
    fi
    "$PUBLISH" "${args[@]}" | sed 's/^/  /'
}

# One run of the game with the demo driver; reports and screenshots go to the given folder.
start_game() {
    local reports="$1"
    shift
    local args=(--data-dir "$DATA" --trusted-ca "$KEYS/ca.pem" --demo-dir "$reports" --announcement-origin "$ORIGIN")
    if [ "$ENCRYPTED" -eq 1 ]; then
        args+=(--platform Android --client-secret-file "$KEYS/client.secret")
    fi
    if [ "$AUTO" -eq 1 ]; then
        args+=(--demo-auto)
    fi
    "$APP_DIR/zavo" "${args[@]}" "$@" &
    APP_PID=$!
}

if [ ! -f "$KEYS/signing-key.pem" ]; then
    say "Making the development keys and CA in $KEYS (once)"
    "$PUBLISH" keys --out "$KEYS" | sed 's/^/  /'
fi

# A fresh line every run: the client's journal only moves forward, so a second run starts over at release 1.
# The line's history, channels, rollout and publish lock beside the root go with it.
rm -rf "$STATE/releases/$LINE" "$STATE/releases/.$LINE."* "$STATE/releases/$LINE."* "$DATA" "$APP_DIR" "$SERVER_DIR" "$BANNER" "$RUN_DIR"/*
mkdir -p "$SERVER_DIR" "$RUN_DIR"
chmod 700 "$STATE"

say "Publishing release 1 ($PLATFORM$([ "$ENCRYPTED" -eq 1 ] && echo ", MZG1 encrypted"))"
publish 1

say "Publishing the announcement the panel shows"
"$PUBLISH" banner --root "$BANNER" --revision demo-1 --title "Kavaklı Köy seni bekliyor" \
    --body "Bu hafta köye bir tüccar geliyor. Start ile köye gir; R ile yeni sürümü hemen al." \
    --media "$ROOT/src/Gameplay/Announcement/banner.png" | sed 's/^/  /'

say "Starting zavo-server on loopback"
# The report page asks for the operator's token: made once, readable by its owner only.
if [ ! -f "$KEYS/operator.token" ]; then
    (umask 077 && head -c 24 /dev/urandom | base64 >"$KEYS/operator.token")
fi
server_args=(--cert "$KEYS/server.pem" --key "$KEYS/server-key.pem" --listen 127.0.0.1 --port 0
    --release "/$LINE/=$RELEASES" --banner "$BANNER" --telemetry-db "$SERVER_DIR/telemetry.db"
    --operator-token "$KEYS/operator.token")
if [ "$ENCRYPTED" -eq 1 ]; then
    server_args+=(--client-secret "$KEYS/client.secret" --master-secret "$KEYS/master.secret")
fi
"$SERVER" "${server_args[@]}" >"$SERVER_DIR/server.log" 2>&1 &
SERVER_PID=$!
waited=0
until grep -q '^zavo-server listening on https://' "$SERVER_DIR/server.log" 2>/dev/null; do
    if ! kill -0 "$SERVER_PID" 2>/dev/null || [ "$waited" -ge 200 ]; then
        echo "demo: zavo-server did not start:" >&2
        cat "$SERVER_DIR/server.log" >&2
        exit 1
    fi
    sleep 0.1
    waited=$((waited + 1))
done
ORIGIN="$(sed -n 's/^zavo-server listening on \(https:\/\/[^ ]*\/\)$/\1/p' "$SERVER_DIR/server.log" | head -n 1)"
ORIGIN="${ORIGIN%/}"
echo "  $ORIGIN/$LINE/ (log: $SERVER_DIR/server.log)"
echo "  report page: $ORIGIN/zavoo/patch/telemetri (any user name, the token in $KEYS/operator.token as password)"
echo "  in a terminal: zavo-publish status $RELEASES --server $ORIGIN/ --operator-token $KEYS/operator.token --ca $KEYS/ca.pem"

# The game's own copy, configured for this server the way a build is configured for where it ships.
cp -a "$APP_BUILD" "$APP_DIR"
if [ "$ENCRYPTED" -eq 1 ]; then
    # An Android build carries the metadata pin of that platform; the build step writes it the same way.
    dotnet exec "$AOT_METADATA" --data "$APP_DIR/StreamingAssets" --resources "$APP_DIR/Resources" --platform Android \
        "$APP_DIR/Zavo.Engine.dll" "$APP_DIR/Zavo.Shell.dll" | sed 's/^/  /'
fi
config_args=(--write-config --release-root "$ORIGIN/$LINE/" --public-key "$KEYS/signing-public.xml" --entry-scene "$ENTRY_SCENE"
    --telemetry-url "$ORIGIN/zavoo/patch/telemetri" --client-abi "$CLIENT_ABI")
if [ "$ENCRYPTED" -eq 1 ]; then
    config_args+=(--platform Android)
fi
"$APP_DIR/zavo" "${config_args[@]}" | sed 's/^/  /'

say "Opening the game: the panel downloads and verifies release 1"
[ "$AUTO" -eq 1 ] || echo "  press Start when the panel says it is ready"
start_game "$RUN_DIR"
wait_for "$RUN_DIR/release-1.json" "$APP_PID" "the game ran release 1"

say "The game runs release 1; publishing release 2"
publish 2
say "Release 2 is published"
if [ "$AUTO" -eq 1 ]; then
    echo "  re-login"
    : >"$RUN_DIR/relogin"
else
    echo "  press R in the game to re-login: the game switches to release 2 without a restart"
fi
wait_for "$RUN_DIR/release-2.json" "$APP_PID" "the game ran release 2"
say "The game runs release 2"

if [ "$AUTO" -eq 1 ]; then
    : >"$RUN_DIR/quit"
    wait "$APP_PID"
    APP_PID=""
    for ((start = 1; start <= WARM_STARTS; start++)); do
        reports="$RUN_DIR/restart"
        what="Starting the game again from the warm cache"
        if [ "$WARM_STARTS" -gt 1 ]; then
            [ "$start" -eq 1 ] || reports="$RUN_DIR/restart-$start"
            what="$what ($start of $WARM_STARTS)"
        fi
        say "$what"
        mkdir -p "$reports"
        start_game "$reports"
        wait_for "$reports/release-2.json" "$APP_PID" "the restarted game ran release 2"
        : >"$reports/quit"
        wait "$APP_PID"
        APP_PID=""
    done
    say "Done; reports and screenshots in $RUN_DIR"
else
    echo "  close the window to end the demo"
    wait "$APP_PID" || true
    APP_PID=""
fi
