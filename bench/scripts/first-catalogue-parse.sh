#!/usr/bin/env bash
# The first catalogue parse in a fresh process, in the build the game ships as: the benchmark published the way
# `dotnet publish src/Pelorin -c Release` publishes the game (precompiled, ReadyToRun, for this machine's
# platform), then run RUNS times. `dotnet run -c Release --project bench/Pelorin.Bench -- first-catalogue-parse`
# measures the same parse in the build that `dotnet run` makes (compiled by the JIT as it runs).
#   bench/scripts/first-catalogue-parse.sh [RUNS]
set -euo pipefail
runs="${1:-5}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
rid="$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
dotnet publish "$root/bench/Pelorin.Bench" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
  -o "$out" -v q -nologo >/dev/null
"$out/Pelorin.Bench" first-catalogue-parse "$runs"
