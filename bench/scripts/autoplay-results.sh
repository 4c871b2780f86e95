#!/usr/bin/env bash
# Plays every packaged song headless with the bot and prints each song's stored results (one line a song), so
# that two builds can be compared: autoplay-results.sh BUILD_DIR > a.txt; diff a.txt b.txt
set -euo pipefail
bin="${1:?usage: autoplay-results.sh DIR_WITH_Pelorin.dll}"
assets="$bin/assets/Preset/Preset.json"
ids=$(python3 -c "import json,sys; d=json.load(open(sys.argv[1],encoding='utf-8-sig')); print(' '.join(str(l['id']) for l in d['levels']))" "$assets")
for id in $ids; do
  dir=$(mktemp -d)
  dotnet "$bin/Pelorin.dll" --headless --scene GameScene --level "$id" --data-dir "$dir" --autoplay >/dev/null 2>&1 || echo "song $id: exit $?"
  python3 -c "import json,sys; d=json.load(open(sys.argv[1])); print(sys.argv[2], json.dumps({k: {n: v for n, v in sorted(t.items()) if n.startswith('LEVEL_') and n.endswith('_' + sys.argv[2])} for k, t in sorted(d.items())}, sort_keys=True))" "$dir/settings.json" "$id"
  rm -rf "$dir"
done
