#!/usr/bin/env bash
# Starts a local cluster for trying the backend on one machine: a PostgreSQL and a Redis of its own, and N server
# nodes sharing them, each with its own directory (HTTP) and session server (TCP). Ctrl+C stops everything.
#
#   bash server/cluster.sh [NODES] [DATA_FOLDER]        (defaults: 3 nodes, server/cluster-data)
#
# Ports: PostgreSQL $PG_PORT (55432), Redis $REDIS_PORT (56379), node i directory 5080+i, session server 7070+i.
# The data folder keeps the database between runs; delete it to start afresh. Needs the Debian packages
# postgresql and redis-server.
set -euo pipefail
cd "$(dirname "$0")/.."

nodes="${1:-3}"
data="$(realpath -m "${2:-server/cluster-data}")"
pg_port="${PG_PORT:-55432}"
redis_port="${REDIS_PORT:-56379}"

pg_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)"
[ -x "$pg_bin/initdb" ] || pg_bin="$(dirname "$(command -v initdb 2>/dev/null || echo /missing/initdb)")"
[ -x "$pg_bin/initdb" ] || { echo "PostgreSQL not found: apt-get install postgresql" >&2; exit 1; }
command -v redis-server >/dev/null || { echo "redis-server not found: apt-get install redis-server" >&2; exit 1; }

mkdir -p "$data"
# Logs and files of the cluster are the owner's only: node logs carry addresses and account events.
umask 077
chmod 700 "$data"
chmod -f 600 "$data"/*.log 2>/dev/null || true
# PostgreSQL refuses to run as root; as root it runs as the 'postgres' system user.
as_pg=()
if [ "$(id -u)" -eq 0 ]; then
  chown postgres "$data"
  as_pg=(setpriv --reuid postgres --regid postgres --init-groups --)
fi

pids=()
stop() {
  trap - INT TERM EXIT
  echo "Stopping the cluster"
  for pid in "${pids[@]}"; do kill -INT "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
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
  "${as_pg[@]}" "$pg_bin/initdb" -D "$data/pg" -U postgres --auth=scram-sha-256 --pwfile="$pwfile" --encoding=UTF8 --no-locale >"$data/initdb.log"
  rm -f "$pwfile"
elif grep -Eq '^[^#].*[[:space:]]trust[[:space:]]*$' "$data/pg/pg_hba.conf"; then
  # A cluster made by an older version of this script let anyone on the machine in: give it the password and
  # switch it to scram before it listens.
  echo "Switching the database cluster in $data/pg to password (scram) authentication"
  "${as_pg[@]}" "$pg_bin/postgres" --single -D "$data/pg" postgres >>"$data/initdb.log" 2>&1 <<<"ALTER USER postgres PASSWORD '$pg_password';"
  sed -i -E 's/^([^#].*[[:space:]])trust[[:space:]]*$/\1scram-sha-256/' "$data/pg/pg_hba.conf"
fi
"${as_pg[@]}" "$pg_bin/postgres" -D "$data/pg" -p "$pg_port" -c listen_addresses=127.0.0.1 \
  -c unix_socket_directories="$data/pg" -c max_connections=400 -c password_encryption=scram-sha-256 >"$data/postgres.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 100); do "$pg_bin/pg_isready" -q -h 127.0.0.1 -p "$pg_port" && break; sleep 0.1; done
"$pg_bin/createdb" -h 127.0.0.1 -p "$pg_port" -U postgres quillmark 2>/dev/null || true

redis-server --port "$redis_port" --bind 127.0.0.1 --dir "$data" --save "" --appendonly no >"$data/redis.log" 2>&1 &
pids+=($!)

echo "Building the server"
dotnet build server -c Release -o "$data/bin" -v quiet -nologo >"$data/build.log" || { cat "$data/build.log"; exit 1; }

connection="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=quillmark"
for i in $(seq 1 "$nodes"); do
  # The first node creates the schema; the others wait for it, so they start one after another.
  install -m 600 /dev/null "$data/node$i.log"
  dotnet "$data/bin/Quillmark.Server.dll" --config server/quillmark.json \
    --http-port $((5080 + i)) --tcp-port $((7070 + i)) \
    --postgres "$connection" --redis "127.0.0.1:$redis_port" --node-id "node$i" >"$data/node$i.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 300); do grep -q "Press Ctrl+C" "$data/node$i.log" 2>/dev/null && break; sleep 0.1; done
  grep -q "Press Ctrl+C" "$data/node$i.log" || { echo "node$i did not start:"; cat "$data/node$i.log"; exit 1; }
  echo "node$i: directory http://127.0.0.1:$((5080 + i))/apps, sessions 127.0.0.1:$((7070 + i)), log $data/node$i.log"
done

cat <<TEXT

PostgreSQL $connection (password in $PGPASSFILE)
Redis 127.0.0.1:$redis_port
Any node's directory sends new players to the least-loaded live node. Point the game at one:

    dotnet run --project game/app -- --backend http://127.0.0.1:5081/apps

Press Ctrl+C to stop the cluster.
TEXT
wait
