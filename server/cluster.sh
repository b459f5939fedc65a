#!/usr/bin/env bash
# Starts a local cluster for trying the backend on one machine: a PostgreSQL and a Redis of its own, and N server
# nodes sharing them, each with its own directory (HTTP) and session server (TCP). Ctrl+C stops everything.
#
#   bash server/cluster.sh [NODES] [DATA_FOLDER]        (defaults: 3 nodes, server/cluster-data)
#
# Ports: PostgreSQL $PG_PORT (55432), Redis $REDIS_PORT (56379), node i directory $HTTP_PORT_BASE+i (5080+i),
# session server $TCP_PORT_BASE+i (7070+i). The data folder keeps the database between runs; delete it to start
# afresh. $SERVER_BIN names a folder with a built Quillmark.Server.dll to use instead of building one. Needs the
# Debian packages postgresql and redis-server.
set -euo pipefail
cd "$(dirname "$0")/.."

nodes="${1:-3}"
data="$(realpath -m "${2:-server/cluster-data}")"
pg_port="${PG_PORT:-55432}"
redis_port="${REDIS_PORT:-56379}"
http_base="${HTTP_PORT_BASE:-5080}"
tcp_base="${TCP_PORT_BASE:-7070}"

fail() {
  echo "$1" >&2
  if [ -n "${2:-}" ] && [ -s "$2" ]; then
    echo "--- last lines of $2:" >&2
    tail -n 20 "$2" >&2
  fi
  exit 1
}

pg_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)"
[ -x "$pg_bin/initdb" ] || pg_bin="$(dirname "$(command -v initdb 2>/dev/null || echo /missing/initdb)")"
[ -x "$pg_bin/initdb" ] || { echo "PostgreSQL not found: apt-get install postgresql" >&2; exit 1; }
command -v redis-server >/dev/null || { echo "redis-server not found: apt-get install redis-server" >&2; exit 1; }

mkdir -p "$data"
# Logs and files of the cluster are the owner's only: node logs carry addresses and account events.
umask 077
chmod 700 "$data"
chmod -f 600 "$data"/*.log 2>/dev/null || true
# PostgreSQL refuses to run as root; as root it runs as the 'postgres' system user, which must reach the folder.
as_pg=()
if [ "$(id -u)" -eq 0 ]; then
  chown postgres "$data"
  as_pg=(setpriv --reuid postgres --regid postgres --init-groups --)
  "${as_pg[@]}" test -w "$data" -a -x "$data" ||
    fail "The postgres user cannot reach $data (a folder above it is private to root): give a data folder it can reach, e.g. bash server/cluster.sh $nodes /var/tmp/quillmark-cluster"
fi

# Processes started in the background by a script ignore SIGINT, so Ctrl+C reaches only this script: it stops the
# nodes first (SIGTERM; they leave the node list), then Redis and PostgreSQL, and waits for each, killing what hangs.
node_pids=()
service_pids=()
any_alive() {
  local pid
  for pid in "$@"; do kill -0 "$pid" 2>/dev/null && return 0; done
  return 1
}
stop_all() {
  local signal="$1"; shift
  [ "$#" -gt 0 ] || return 0
  kill "-$signal" "$@" 2>/dev/null || true
  for _ in $(seq 1 150); do
    any_alive "$@" || break
    sleep 0.1
  done
  kill -KILL "$@" 2>/dev/null || true
  wait "$@" 2>/dev/null || true
}
stop() {
  trap - INT TERM EXIT
  echo "Stopping the cluster"
  stop_all TERM "${node_pids[@]}"
  # SIGINT is PostgreSQL's fast shutdown; Redis stops on SIGTERM.
  stop_all INT "${service_pids[@]:0:1}"
  stop_all TERM "${service_pids[@]:1}"
  echo "Stopped"
}
trap stop INT TERM EXIT

# The database password: generated once, kept in a passfile only this user can read, handed to the nodes and to
# the PostgreSQL tools through PGPASSFILE, never on a command line or in the configuration.
export PGPASSFILE="$data/pgpass"
if [ ! -s "$PGPASSFILE" ]; then
  (umask 077; printf '127.0.0.1:%s:*:postgres:%s\n' "$pg_port" "$(head -c 32 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')" >"$PGPASSFILE")
fi
chmod 600 "$PGPASSFILE"
pg_password="$(cut -d: -f5 "$PGPASSFILE")"
sed -i "s/^127\.0\.0\.1:[0-9]*:/127.0.0.1:$pg_port:/" "$PGPASSFILE"

if [ ! -f "$data/pg/PG_VERSION" ]; then
  echo "Creating the database cluster in $data/pg"
  mkdir -p "$data/pg"
  if [ "${#as_pg[@]}" -gt 0 ]; then chown postgres "$data/pg"; fi
  pwfile="$data/initdb-password"
  (umask 077; printf '%s\n' "$pg_password" >"$pwfile")
  if [ "${#as_pg[@]}" -gt 0 ]; then chown postgres "$pwfile"; fi
  "${as_pg[@]}" "$pg_bin/initdb" -D "$data/pg" -U postgres --auth=scram-sha-256 --pwfile="$pwfile" --encoding=UTF8 --no-locale >"$data/initdb.log" 2>&1 ||
    { rm -rf "$data/pg" "$pwfile"; fail "initdb could not create the database cluster in $data/pg" "$data/initdb.log"; }
  rm -f "$pwfile"
elif grep -Eq '^[^#].*[[:space:]]trust[[:space:]]*$' "$data/pg/pg_hba.conf"; then
  # A cluster made by an older version of this script let anyone on the machine in: give it the password and
  # switch it to scram before it listens.
  echo "Switching the database cluster in $data/pg to password (scram) authentication"
  "${as_pg[@]}" "$pg_bin/postgres" --single -D "$data/pg" postgres >>"$data/initdb.log" 2>&1 <<<"ALTER USER postgres PASSWORD '$pg_password';" ||
    fail "Could not set the database password" "$data/initdb.log"
  sed -i -E 's/^([^#].*[[:space:]])trust[[:space:]]*$/\1scram-sha-256/' "$data/pg/pg_hba.conf"
fi
"${as_pg[@]}" "$pg_bin/postgres" -D "$data/pg" -p "$pg_port" -c listen_addresses=127.0.0.1 \
  -c unix_socket_directories="$data/pg" -c max_connections=400 -c password_encryption=scram-sha-256 >"$data/postgres.log" 2>&1 &
service_pids+=($!)
for _ in $(seq 1 100); do "$pg_bin/pg_isready" -q -h 127.0.0.1 -p "$pg_port" && break; sleep 0.1; done
"$pg_bin/pg_isready" -q -h 127.0.0.1 -p "$pg_port" || fail "PostgreSQL did not start on port $pg_port" "$data/postgres.log"
if ! "$pg_bin/psql" -h 127.0.0.1 -p "$pg_port" -U postgres -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'quillmark'" | grep -q 1; then
  "$pg_bin/createdb" -h 127.0.0.1 -p "$pg_port" -U postgres quillmark || fail "Could not create the database quillmark" "$data/postgres.log"
fi

redis-server --port "$redis_port" --bind 127.0.0.1 --dir "$data" --save "" --appendonly no >"$data/redis.log" 2>&1 &
service_pids+=($!)

if [ -n "${SERVER_BIN:-}" ]; then
  bin="$(realpath "$SERVER_BIN")"
  [ -f "$bin/Quillmark.Server.dll" ] || fail "No Quillmark.Server.dll in $bin (SERVER_BIN)"
else
  echo "Building the server"
  bin="$data/bin"
  dotnet build server -c Release -o "$bin" -v quiet -nologo >"$data/build.log" || fail "The server did not build" "$data/build.log"
fi

connection="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=quillmark"
# Every node hands out the same daily seeds only with the same secret: made once, kept with the cluster's data.
if [ -z "${QUILLMARK_DAILY_SECRET:-}" ]; then
  [ -s "$data/daily.secret" ] || (umask 077; head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$data/daily.secret")
  QUILLMARK_DAILY_SECRET="$(cat "$data/daily.secret")"
  export QUILLMARK_DAILY_SECRET
fi
for i in $(seq 1 "$nodes"); do
  # The first node creates the schema; the others wait for it, so they start one after another.
  install -m 600 /dev/null "$data/node$i.log"
  dotnet "$bin/Quillmark.Server.dll" --config server/quillmark.json \
    --http-port $((http_base + i)) --tcp-port $((tcp_base + i)) \
    --postgres "$connection" --redis "127.0.0.1:$redis_port" --node-id "node$i" >"$data/node$i.log" 2>&1 &
  node_pids+=($!)
  for _ in $(seq 1 300); do
    grep -q "Press Ctrl+C" "$data/node$i.log" 2>/dev/null && break
    kill -0 "${node_pids[-1]}" 2>/dev/null || break
    sleep 0.1
  done
  grep -q "Press Ctrl+C" "$data/node$i.log" || fail "node$i did not start" "$data/node$i.log"
  echo "node$i: directory http://127.0.0.1:$((http_base + i))/apps, sessions 127.0.0.1:$((tcp_base + i)), log $data/node$i.log"
done

cat <<TEXT

PostgreSQL $connection (password in $PGPASSFILE)
Redis 127.0.0.1:$redis_port
Any node's directory sends new players to the least-loaded live node. Point the game at one:

    dotnet run --project game/app -- --backend http://127.0.0.1:$((http_base + 1))/apps

Press Ctrl+C to stop the cluster.
TEXT
wait
