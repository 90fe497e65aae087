#!/usr/bin/env bash
# Runs the online game's whole service on this machine: nats-server with JetStream (configured by
# service/nats-server.conf) and the referees that judge the matches. Ctrl+C (or the end of this
# script) ends every process it started.
#   bash scripts/server.sh                                # one node on 127.0.0.1:4222, one referee
#   bash scripts/server.sh --cluster 3 --referees 2       # three nodes on 4222-4224, two referees
#   bash scripts/server.sh --port P                       # the first node's clients on P, the others on P+1, ...
#   --store DIR                                           # where JetStream keeps the matches (default under the state folder)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
nodes=1
referees=1
port=4222
state="${XDG_STATE_HOME:-}"
case "$state" in /*) ;; *) state="$HOME/.local/state" ;; esac
store="$state/fivefold/service"

usage() { sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
number() { [[ "$2" =~ ^[0-9]+$ ]] && [ "$2" -ge "$3" ] && [ "$2" -le "$4" ] || { echo "server: $1 needs a number from $3 to $4" >&2; exit 2; }; }
while [ $# -gt 0 ]; do
    case "$1" in
        --cluster) number "$1" "${2:-}" 1 9; nodes="$2"; shift 2 ;;
        --referees) number "$1" "${2:-}" 0 32; referees="$2"; shift 2 ;;
        --port) number "$1" "${2:-}" 1 60000; port="$2"; shift 2 ;;
        --store) [ -n "${2:-}" ] || usage; store="$2"; shift 2 ;;
        -h|--help) usage ;;
        *) echo "server: unknown argument '$1'" >&2; usage ;;
    esac
done

if ! command -v nats-server >/dev/null 2>&1; then
    echo "server: nats-server is not installed; run 'bash scripts/setup.sh' (Debian package nats-server)" >&2
    exit 1
fi

pids=()
cleanup() {
    trap - EXIT INT TERM
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
}
trap cleanup EXIT
trap 'exit 130' INT TERM

listening() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

# Cluster routes sit 2000 above the client ports.
routes=""
for ((i = 0; i < nodes; i++)); do routes+="${routes:+,}nats://127.0.0.1:$((port + 2000 + i))"; done

for ((i = 0; i < nodes; i++)); do
    p=$((port + i))
    if listening "$p"; then
        echo "server: port $p is in use (another nats-server? 'ss -ltnp' names it)" >&2
        exit 1
    fi
    args=(-c "$root/service/nats-server.conf" -a 127.0.0.1 -p "$p" -n "fivefold-$((i + 1))" --jetstream -sd "$store/node$((i + 1))")
    if [ "$nodes" -gt 1 ]; then
        args+=(--cluster_name fivefold --cluster "nats://127.0.0.1:$((port + 2000 + i))" --routes "$routes")
    fi
    nats-server "${args[@]}" &
    pids+=($!)
done

for ((i = 0; i < nodes; i++)); do
    for _ in $(seq 100); do listening $((port + i)) && break; sleep 0.1; done
    listening $((port + i)) || { echo "server: node $((i + 1)) did not start on port $((port + i))" >&2; exit 1; }
done

servers=""
for ((i = 0; i < nodes; i++)); do servers+="${servers:+,}nats://127.0.0.1:$((port + i))"; done
if [ "$referees" -gt 0 ]; then
    dotnet build "$root/src/Fivefold.Referee/Fivefold.Referee.csproj" -c Release -v quiet -nologo >&2
    replicas=1
    [ "$nodes" -ge 3 ] && replicas=3
    for ((r = 0; r < referees; r++)); do
        # Referees spread over the nodes; each one fails over to the others by itself.
        list=""
        for ((i = 0; i < nodes; i++)); do list+="${list:+,}nats://127.0.0.1:$((port + (r + i) % nodes))"; done
        dotnet "$root/src/Fivefold.Referee/bin/Release/net10.0/Fivefold.Referee.dll" --server "$list" --name "referee-$((r + 1))" --replicas "$replicas" &
        pids+=($!)
    done
fi

echo "server: $nodes node(s) at $servers, $referees referee(s); Ctrl+C ends them" >&2
wait -n "${pids[@]}" || true
echo "server: a process of the service ended; stopping the rest" >&2
exit 1
