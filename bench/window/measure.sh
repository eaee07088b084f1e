#!/usr/bin/env bash
# Measures the app in a real window on a still main menu: time to the window and to a main menu that takes
# clicks (a start after the first), CPU % of one core, resident memory, quit time after SIGTERM. Needs an X
# display (e.g. Xvfb :93 -screen 0 1920x1080x24).
#   DISPLAY=:93 bench/window/measure.sh [seconds-still]
set -euo pipefail
cd "$(dirname "$0")/../.."
still=${1:-10}
data=$(mktemp -d)
export XDG_DATA_HOME=$data
mkdir -p "$data/Quorlind"
# A data folder past the first-run questions, so the main menu sits still.
cat > "$data/Quorlind/prefs.json" <<'JSON'
{ "format": 1, "ints": { "IsFirstOpenOfApplication": 1, "Language": 0, "Version": 10, "isDarkModeOn": 0,
  "isWelcomeMessageSeen": 1, "isDarkModeAskedToUser": 1, "isMusicNotesWritingTutorialCompleted": 1,
  "previouslySeenMelodiesCount": 0 }, "strings": {} }
JSON
tick=$(getconf CLK_TCK)
# Each line the app prints, with the time it came.
stamp() { while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done; }
t0=$EPOCHREALTIME
./run > >(stamp > "$data/out.log") 2>&1 &
pid=$!
# Time to the window: the first mapped window named like the app.
until xdotool search --onlyvisible --name Quorlind >/dev/null 2>&1; do sleep 0.02; done
t1=$EPOCHREALTIME
# The app itself (./run execs, but `dotnet run` has a child).
app=$(pgrep -P $pid -f 'Quorlind' || echo $pid)
[ -d /proc/$app ] || app=$pid
# The start-up sequence (title, loading, fade) ends with the line that the menu takes clicks.
ready=""
for _ in $(seq 300); do
  ready=$(awk '/The main menu takes clicks/ {print $1; exit}' "$data/out.log")
  [ -n "$ready" ] && break
  sleep 0.1
done
sleep 1
cpu() { awk '{print $14+$15}' /proc/$app/stat; }
c0=$(cpu); w0=$(date +%s.%N)
sleep "$still"
c1=$(cpu); w1=$(date +%s.%N)
rss=$(awk '/VmRSS/{print $2}' /proc/$app/status)
anon=$(awk '/RssAnon/{print $2}' /proc/$app/status)
# SIGTERM to what ./run started (the app itself when it runs the built app directly).
q0=$(date +%s.%N)
kill -TERM $pid
# Ended: gone, or a zombie waiting for its parent to collect it.
alive() { [ -r /proc/$1/stat ] && [ "$(awk '{print $3}' /proc/$1/stat 2>/dev/null)" != Z ]; }
while alive $app || alive $pid; do sleep 0.002; done
q1=$(date +%s.%N)
wait $pid 2>/dev/null || true
printf 'window after      %.2f s (./run to a shown window)\n' "$(echo "$t1 - $t0" | bc)"
if [ -n "$ready" ]; then
  printf 'menu after        %.2f s (./run to a main menu that takes clicks)\n' "$(echo "$ready - $t0" | bc)"
else
  echo "menu after        never (no line that the main menu takes clicks)"
fi
printf 'CPU still         %.1f %% of one core over %s s\n' "$(echo "($c1 - $c0) * 100 / $tick / ($w1 - $w0)" | bc -l)" "$still"
printf 'RSS               %d MB (anonymous %d MB)\n' $((rss / 1024)) $((anon / 1024))
printf 'quit after TERM   %.3f s\n' "$(echo "$q1 - $q0" | bc)"
python3 -c 'import json,sys; json.load(open(sys.argv[1]))' "$data/Quorlind/prefs.json" 2>/dev/null \
  && echo "preferences       whole after the quit" || echo "preferences       unreadable after the quit"
echo "terminal:"; sed 's/^[0-9.]* /  /' "$data/out.log"
rm -rf "$data"
