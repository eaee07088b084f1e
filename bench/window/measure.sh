#!/usr/bin/env bash
# Measures the app in a real window: time to the window and to a main menu that takes clicks (a start after the
# first), then on each still screen (the main menu shown and minimized, a level list, a practice question waiting
# for its answer, the editor with a melody) the CPU % of one core and the wake-ups per second of the whole process
# (context switches of every thread, the sound device's included; the main thread's own in brackets), then
# resident memory and the quit time after SIGTERM. Needs an X
# display with a window manager (e.g. Xvfb :93 -screen 0 1920x1080x24 and openbox); the screens are reached by
# clicks at the places a portrait window of 576 pixels' width shows them.
#   DISPLAY=:93 bench/window/measure.sh [seconds-still]
# With SHOTS=folder, each still screen is saved there as a PNG, to see that the clicks reached it.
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
win=$(xdotool search --onlyvisible --name Quorlind | head -1)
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
switches() { cat "$@" 2>/dev/null | awk '/ctxt_switches/{s+=$2} END{print s+0}'; }
# Every thread's switches as "thread count" lines; a thread that ends between two snapshots drops out of both.
threads() { for t in /proc/$app/task/*; do echo "${t##*/} $(switches "$t/status")"; done; }
woken() { awk 'NR == FNR { a[$1] = $2; next } { s += $2 - ($1 in a ? a[$1] : 0) } END { print s + 0 }' "$1" "$2"; }
# still NAME: the figures of the screen as it stands now, over the still seconds.
still() {
  local c0 m0 w0 c1 m1 w1 s
  c0=$(cpu); threads > "$data/t0"; m0=$(switches /proc/$app/task/$app/status); w0=$(date +%s.%N)
  sleep "$still"
  c1=$(cpu); threads > "$data/t1"; m1=$(switches /proc/$app/task/$app/status); w1=$(date +%s.%N)
  s=$(woken "$data/t0" "$data/t1")
  [ -n "${SHOTS:-}" ] && import -window root "$SHOTS/$(echo "$1" | tr ' ,' '__').png"
  printf '%-24s CPU %5.2f %% of one core, %6.1f wake-ups/s (main thread %5.1f/s) over %s s\n' "$1" \
    "$(echo "($c1 - $c0) * 100 / $tick / ($w1 - $w0)" | bc -l)" "$(echo "$s / ($w1 - $w0)" | bc -l)" \
    "$(echo "($m1 - $m0) / ($w1 - $w0)" | bc -l)" "$still"
}
# tap X Y: a click at a place of the window, then time for the screen to settle.
tap() { xdotool mousemove --window "$win" "$1" "$2" click 1; sleep "${3:-2}"; }

still "main menu"
xdotool windowminimize --sync "$win"
still "main menu, minimized"
xdotool windowactivate --sync "$win" 2>/dev/null || xdotool windowmap --sync "$win"
sleep 2
tap 287 335            # Practice
tap 287 455            # Interval identification: its level list
still "level list"
tap 197 316            # the first level
tap 287 1022 4         # Start: the first question plays, then waits
still "practice question"
tap 105 56 1; tap 407 654   # Exit, Yes: back at the level list
tap 105 56; tap 105 56      # Exit twice: the main menu
tap 287 426            # My Melodies (its notice first)
tap 287 693 1          # Ok
tap 421 878 1          # Edit Melody
tap 407 654 4          # Yes: the editor with the chosen melody
still "editor with a melody"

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
printf 'RSS               %d MB (anonymous %d MB)\n' $((rss / 1024)) $((anon / 1024))
printf 'quit after TERM   %.3f s\n' "$(echo "$q1 - $q0" | bc)"
python3 -c 'import json,sys; json.load(open(sys.argv[1]))' "$data/Quorlind/prefs.json" 2>/dev/null \
  && echo "preferences       whole after the quit" || echo "preferences       unreadable after the quit"
echo "terminal:"; sed 's/^[0-9.]* /  /' "$data/out.log"
rm -rf "$data"
