#!/usr/bin/env bash
# Writes each level's medal times again from the pilots' runs: the GoldTime, SilverTime and
# BronzeTime columns of Assets/GameMain/DataTables/Level.txt and the derivation table in
# docs/level.md (how they follow is written there), then the asset manifest, whose sizes and
# hashes include the table. Run it after a change to the town, the pilots or a level's limit;
# the medal-table test fails until then. It plays every level with the expert and the novice
# headless, which takes a minute or two.
#
# Usage: tools/medals/make-medals.sh
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"

case "${1:-}" in
  -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  "") ;;
  *) echo "make-medals.sh: unknown option '$1' (try --help)" >&2; exit 2 ;;
esac

cd "$root"
HALVANE_WRITE_MEDALS="$root" dotnet test tests/Halvane.Game.Tests -c Release \
  --filter "FullyQualifiedName~MedalTableTests.The_level_tables_medal_times_follow_from_the_pilots_runs" \
  --logger "console;verbosity=detailed"
dotnet run --project tools/Halvane.AssetTool -c Release -- manifest
git --no-pager diff --stat -- Assets/GameMain/DataTables/Level.txt docs/level.md || true
