#!/usr/bin/env bash
# The game's frame against the floor of its drawing: under one Xvfb, runs the game (window, no frame cap, the
# bot on the longest packaged song) and bench/Pelorin.Floor (the same draw lists with plain Raylib-cs)
# alternately, ROUNDS times FRAMES frames each (which of the two goes first alternates too), prints both frame
# times (mean and median) and the ratios of each round, then the medians over the rounds and their spread.
# Both draw the same frames: the floor records its lists headless at 1/60 s a frame, and the game plays back a
# headless recording of the same run (its frame steps and song moves), so frame N shows the same moment in both
# whatever their frame rates. On a shared machine a round's two runs see about the same load, so the per-round
# ratio is the figure to trust.
#   bench/scripts/floor.sh [ROUNDS] [FRAMES] [WxH]
set -euo pipefail
rounds="${1:-3}"
frames="${2:-1200}"
size="${3:-540x960}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
dotnet build -c Release "$root/src/Pelorin" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/Pelorin.Floor" -v q -nologo >/dev/null
game="$root/src/Pelorin/bin/Release/net10.0/Pelorin.dll"
floor="$root/bench/Pelorin.Floor/bin/Release/net10.0/Pelorin.Floor.dll"
id="$(python3 -c "import json,sys; d=json.load(open(sys.argv[1],encoding='utf-8-sig'))['levels']; print(max(d, key=lambda l: max((n['ticks'] for n in l['notes']), default=0)/max(l['bpm'],1))['id'])" "$root/assets/Preset/Preset.json")"
log="$(mktemp)"
rec="$log.rec"
dir="$(mktemp -d)"
dotnet "$game" --headless --scene GameScene --level "$id" --autoplay --frames "$frames" --size "$size" --record "$rec" --data-dir "$dir" >/dev/null 2>&1
rm -rf "$dir"
export game floor id rounds frames size log rec
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  reading() { sed -n "s/^frames [0-9]*, mean \([0-9.]*\) ms.*median \([0-9.]*\) ms.*/\1 \2/p" | tail -1; }
  run_game() {
    local dir; dir="$(mktemp -d)"
    dotnet "$game" --scene GameScene --level "$id" --autoplay --input "$rec" --fps 0 --frames "$frames" --size "$size" --data-dir "$dir" 2>/dev/null | reading || true
    rm -rf "$dir"
  }
  run_floor() { dotnet "$floor" --frames "$frames" --size "$size" 2>/dev/null | tee -a "$log.draws" | reading || true; }
  for r in $(seq 1 "$rounds"); do
    if (( r % 2 )); then g="$(run_game)"; f="$(run_floor)"; else f="$(run_floor)"; g="$(run_game)"; fi
    echo "$r $g $f" >> "$log"
    python3 - "$r" "$g" "$f" <<PY
import sys
r, g, f = sys.argv[1], sys.argv[2].split(), sys.argv[3].split()
if len(g) < 2 or len(f) < 2:
    print(f"round {r}: no reading (game {g}, floor {f})")
else:
    gm, gd, fm, fd = map(float, g + f)
    print(f"round {r}: game mean {gm:.2f} ms ({1000 / gm:.0f} fps), median {gd:.2f} ms; floor mean {fm:.2f} ms, median {fd:.2f} ms; "
          f"ratio mean {gm / fm:.2f}, median {gd / fd:.2f}")
PY
  done
'
grep -h "^draws a frame" "$log.draws" | tail -1 | sed "s/^/floor /" || true
python3 - "$log" <<'PY'
import statistics as st, sys
rows = [l.split() for l in open(sys.argv[1])]
rows = [list(map(float, r[1:])) for r in rows if len(r) == 5]
if not rows:
    sys.exit("no round gave a reading")
def line(name, xs, unit=""):
    return f"{name} {st.median(xs):.2f}{unit} (rounds {min(xs):.2f} to {max(xs):.2f})"
gm, gd, fm, fd = zip(*rows)
print(f"over {len(rows)} rounds: " + "; ".join([
    line("game median", gd, " ms"), line("game fps by mean", [1000 / x for x in gm]),
    line("floor median", fd, " ms"), line("ratio of means", [a / b for a, b in zip(gm, fm)]),
    line("ratio of medians", [a / b for a, b in zip(gd, fd)])]))
PY
rm -f "$log" "$log.draws" "$rec"
