#!/usr/bin/env bash
# Starts the service on loopback with a fresh data folder, creates one account and runs both wrk scripts.
#   run.sh            SQLite, a file in a temporary folder
#   run.sh postgres   PostgreSQL at $TARVOLEN_BENCH_POSTGRES (use a throwaway database: records pile up)
set -euo pipefail
cd "$(dirname "$0")/../../.."
SCRIPTS=bench/Tarvolen.Bench/scripts
PORT=${TARVOLEN_BENCH_PORT:-5099}
DURATION=${TARVOLEN_BENCH_DURATION:-10s}
URL=http://127.0.0.1:$PORT

dotnet build -c Release src/Tarvolen.Server >/dev/null
DATA=$(mktemp -d)
# The per-address limits would stop a load generator that signs in from one address, and the record quota one
# account that writes for seconds on end; raise them for the run.
ARGS=(--urls="$URL" --Server:DataFolder="$DATA" --Server:SignInsPerWindow=100000000 --Server:MaxFailedSignIns=100000000
  --Server:MaxRecordsPerDay=1000000000 --Server:MaxRecordBytesPerAccount=1000000000000)
if [ "${1:-sqlite}" = postgres ]; then
  ARGS+=(--Server:Database=PostgreSQL "--Server:ConnectionString=${TARVOLEN_BENCH_POSTGRES:?set TARVOLEN_BENCH_POSTGRES}")
fi
dotnet src/Tarvolen.Server/bin/Release/net10.0/Tarvolen.Server.dll "${ARGS[@]}" >"$DATA/service.log" 2>&1 &
SERVICE=$!
trap 'kill "$SERVICE" 2>/dev/null; wait "$SERVICE" 2>/dev/null; rm -rf "$DATA"' EXIT
for _ in $(seq 1 100); do curl -s -o /dev/null "$URL/" && break; sleep 0.1; done

export TARVOLEN_BENCH_EMAIL="bench-$RANDOM@example.org" TARVOLEN_BENCH_PASSWORD="bench password"
ANSWER=$(curl -s -H 'Accept-version: 1' -H 'Content-Type: application/json' \
  -d "{\"email\":\"$TARVOLEN_BENCH_EMAIL\",\"password\":\"$TARVOLEN_BENCH_PASSWORD\"}" "$URL/api/user/register")
TARVOLEN_BENCH_TOKEN=$(printf '%s' "$ANSWER" | grep -o '"token":"[^"]*"' | head -n 1 | cut -d '"' -f 4)
export TARVOLEN_BENCH_TOKEN
[ -n "$TARVOLEN_BENCH_TOKEN" ] || { echo "could not create the account: $ANSWER" >&2; exit 1; }
# TARVOLEN_BENCH_ACCOUNTS=32 spreads the records over that many accounts, as many players would send them.
TARVOLEN_BENCH_TOKENS=""
for i in $(seq 2 "${TARVOLEN_BENCH_ACCOUNTS:-1}"); do
  ANSWER=$(curl -s -H 'Accept-version: 1' -H 'Content-Type: application/json' \
    -d "{\"email\":\"bench-$i-$RANDOM@example.org\",\"password\":\"$TARVOLEN_BENCH_PASSWORD\"}" "$URL/api/user/register")
  TARVOLEN_BENCH_TOKENS="$TARVOLEN_BENCH_TOKENS,$(printf '%s' "$ANSWER" | grep -o '"token":"[^"]*"' | head -n 1 | cut -d '"' -f 4)"
done
[ -z "$TARVOLEN_BENCH_TOKENS" ] || TARVOLEN_BENCH_TOKENS="$TARVOLEN_BENCH_TOKEN$TARVOLEN_BENCH_TOKENS"
export TARVOLEN_BENCH_TOKENS

echo "== create_record, 32 connections, $DURATION"
wrk -t4 -c32 -d"$DURATION" --latency -s "$SCRIPTS/create_record.lua" "$URL/api/game/create_record"
echo "== sign-in, 32 connections, $DURATION"
wrk -t4 -c32 -d"$DURATION" --latency -s "$SCRIPTS/sign_in.lua" "$URL/api/auth"
