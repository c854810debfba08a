#!/usr/bin/env bash
# The leaderboard server's figures, repeatable: a load run and a SIGKILL trial on SQLite and on PostgreSQL (a
# throw-away cluster with the default durability: fsync on). Loopback only; every run is bounded and stops by
# itself. Usage: bench/Voxa.LoadTest/run.sh [players] [seconds]   (defaults: 32 players, 10 s)
set -euo pipefail
cd "$(dirname "$0")/../.."
players=${1:-32}
seconds=${2:-10}
out=${VOXA_LOAD_OUT:-$(mktemp -d)}
mkdir -p "$out"
dotnet build bench/Voxa.LoadTest -c Release -warnaserror -warnnotaserror:NU1603 -nologo -clp:ErrorsOnly
load() { dotnet bench/Voxa.LoadTest/bin/Release/net10.0/Voxa.LoadTest.dll --players "$players" "$@"; }

load --seconds "$seconds" --report "$out/sqlite.json"
load --seconds 12 --kill-at 5 --report "$out/sqlite-kill.json"

# shellcheck source=.ci/postgres.sh
source .ci/postgres.sh
VOXA_PG_PORT=${VOXA_PG_PORT:-54331} voxa_pg_start
pg="$VOXA_TEST_PG;Maximum Pool Size=64"
load --seconds "$seconds" --db "$pg" --report "$out/postgresql.json"
load --seconds 12 --kill-at 5 --db "$pg" --report "$out/postgresql-kill.json"
echo "figures in $out"
