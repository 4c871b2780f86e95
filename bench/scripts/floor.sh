#!/usr/bin/env bash
# The game's frame against the floor of its drawing: under one Xvfb, runs the game (window, no frame cap, the
# bot on the longest packaged song) and bench/Pelorin.Floor (the same draw lists with plain Raylib-cs)
# alternately, ROUNDS times FRAMES frames each, and prints both frame times (mean and median) and the ratios.
#   bench/scripts/floor.sh [ROUNDS] [FRAMES]
set -euo pipefail
rounds="${1:-3}"
frames="${2:-1200}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
dotnet build -c Release "$root/src/Pelorin" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/Pelorin.Floor" -v q -nologo >/dev/null
game="$root/src/Pelorin/bin/Release/net10.0/Pelorin.dll"
floor="$root/bench/Pelorin.Floor/bin/Release/net10.0/Pelorin.Floor.dll"
id="$(python3 -c "import json,sys; d=json.load(open(sys.argv[1],encoding='utf-8-sig'))['levels']; print(max(d, key=lambda l: max((n['ticks'] for n in l['notes']), default=0)/max(l['bpm'],1))['id'])" "$root/assets/Preset/Preset.json")"
export game floor id rounds frames
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  reading() { sed -n "s/^frames [0-9]*, mean \([0-9.]*\) ms.*median \([0-9.]*\) ms.*/\1 \2/p" | tail -1; }
  for r in $(seq 1 "$rounds"); do
    dir="$(mktemp -d)"
    g="$(dotnet "$game" --scene GameScene --level "$id" --autoplay --fps 0 --frames "$frames" --data-dir "$dir" 2>/dev/null | reading || true)"
    rm -rf "$dir"
    f="$(dotnet "$floor" --frames "$frames" 2>/dev/null | reading || true)"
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
