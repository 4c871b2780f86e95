#!/usr/bin/env bash
# Kills the game with SIGKILL at random points of a start over a damaged settings file, KILLS times (250 unless
# given), and checks after each kill that every value that read before is still on the disk: the suite's test
# of the same name with more kills. Prints how many kills left the damaged original and how many the salvaged file.
set -euo pipefail
cd "$(dirname "$0")/../.."
KILLS="${1:-250}"
PELORIN_SALVAGE_KILLS="$KILLS" dotnet test tests/Pelorin.Tests \
  --filter "FullyQualifiedName~SettingsSafetyTests.A_kill_at_any_point" \
  --logger "console;verbosity=detailed" 2>&1 | grep -E "kills within|Passed|Failed|lost|left" || true
