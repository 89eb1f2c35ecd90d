#!/usr/bin/env bash
# Attacks a headless direct-session game server on loopback while real players play, one scenario at a time,
# and prints one line per scenario: the players' figures, the server's memory and the lines it wrote.
# Usage: tools/ServerAttack/run-attacks.sh SERVER_DLL_DIR [PORT] [SCENARIO...]
# Build first: dotnet build src/App -c Release && dotnet build tools/ServerAttack -c Release && dotnet build tools/ServerLoad -c Release
set -u
app="${1:?server build folder (with VaskKrevlin.dll)}"
port="${2:-22001}"
shift 2 || shift $#
here="$(cd "$(dirname "$0")/../.." && pwd)"
attack="$here/tools/ServerAttack/bin/Release/net10.0/ServerAttack.dll"
load="$here/tools/ServerLoad/bin/Release/net10.0/ServerLoad.dll"
scenarios=("$@")
[ ${#scenarios[@]} -eq 0 ] && scenarios=(none random30k random100k shaped30k halfopen60 halfopen60+random30k connect40 hello fragments-high fragments-plus1)
work="$(mktemp -d)"
trap 'kill $(jobs -p) 2>/dev/null; [ -z "${KEEP:-}" ] && rm -rf "$work"; echo "work: $work"' EXIT

run() {
  local name="$1"
  local dir="$work/$name"; mkdir -p "$dir"/{prefs,data,log}
  VASKKREVLIN_LISTEN_ADDRESS=127.0.0.1 VASK_PREFS_DIR="$dir/prefs" VASK_DATA_DIR="$dir/data" VASK_LOG_DIR="$dir/log" \
    dotnet "$app/VaskKrevlin.dll" --headless --direct-session --direct-session-count=6 --port="$port" >"$dir/server.out" 2>&1 &
  local server=$!
  sleep 3
  # Four live matches: sessions 1-4 (players of sessions 0..3).
  dotnet "$load" players --port "$port" --sessions 0:4 --naming direct --seconds 45 --measure-after 14 >"$dir/players.json" 2>"$dir/players.err" &
  local players=$!
  local peak=0
  ( while kill -0 $server 2>/dev/null; do awk '/VmRSS/{print $2}' /proc/$server/status 2>/dev/null; sleep 1; done ) >"$dir/rss" &
  sleep 14
  local lines_before; lines_before=$(wc -l <"$dir/server.out")
  local a=()
  case "$name" in
    none) ;;
    random30k) a=(--mode random --rate 30000 --sockets 16 --seconds 25) ;;
    random100k) a=(--mode random --rate 100000 --sockets 16 --seconds 25) ;;
    shaped30k) a=(--mode shaped --rate 30000 --sockets 16 --seconds 25) ;;
    halfopen60) a=(--mode halfopen --sockets 60 --seconds 25) ;;
    halfopen60+random30k) a=(--mode halfopen --sockets 60 --seconds 25)
      dotnet "$attack" --port "$port" --mode random --rate 30000 --sockets 16 --seconds 25 >"$dir/attack2.out" 2>&1 & ;;
    connect40) a=(--mode connect --rate 40 --sockets 70 --seconds 25) ;;
    hello) a=(--mode hello --rate 20000 --sockets 8 --seconds 20) ;;
    fragments-high) a=(--mode fragments --rate 40 --seconds 20 --linger 6 --claim 65535 --session local-session-06 --player local-bottom-06 --token local-bottom-token-06) ;;
    fragments-plus1) a=(--mode fragments --rate 40 --seconds 20 --linger 6 --claim plus1 --session local-session-06 --player local-bottom-06 --token local-bottom-token-06) ;;
  esac
  local attacker=""
  if [ ${#a[@]} -gt 0 ]; then dotnet "$attack" --port "$port" "${a[@]}" >"$dir/attack.out" 2>&1 & attacker=$!; fi
  # A late player: session 5 (index 4) joins while the attack runs; does it get in?
  sleep 6
  dotnet "$load" players --port "$port" --sessions 4:1 --naming direct --seconds 14 --measure-after 1 >"$dir/late.json" 2>&1 &
  local late=$!
  wait $players
  wait $late
  [ -n "$attacker" ] && wait $attacker
  sleep 2
  local rss_end; rss_end=$(tail -1 "$dir/rss")
  local rss_peak; rss_peak=$(sort -n "$dir/rss" | tail -1)
  local lines_after; lines_after=$(wc -l <"$dir/server.out")
  local completed; completed=$(grep -c "reason=match_completed" "$dir/server.out")
  local broken; broken=$(grep -c "reason=opponent_disconnect\|reason=opponent_join_timeout" "$dir/server.out")
  kill $server 2>/dev/null; wait $server 2>/dev/null
  echo "== $name"
  echo "players: $(cat "$dir/players.json" | tail -1)"
  echo "late player: $(tail -1 "$dir/late.json")"
  [ -f "$dir/attack.out" ] && echo "attack: $(tail -1 "$dir/attack.out")"
  [ -f "$dir/attack2.out" ] && echo "attack2: $(tail -1 "$dir/attack2.out")"
  echo "server: rss peak $((rss_peak/1024)) MB, end $((rss_end/1024)) MB; lines during attack $((lines_after-lines_before)); matches ended by a lost player $broken (completed normally $completed)"
  echo "top server lines:"; sort "$dir/server.out" | sed -E 's/^[0-9:.]+ //; s/[0-9]+/N/g' | sort | uniq -c | sort -rn | head -5
}

for s in "${scenarios[@]}"; do run "$s"; done
