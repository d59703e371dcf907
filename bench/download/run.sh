#!/usr/bin/env bash
# Download bench: the manager's downloader (10 at once, hashing as it writes) against
# `curl --parallel --parallel-max 10` fetching the same URLs to disk, both from one nginx on
# loopback, in one run. Then the downloader's peak memory for a small and a large package.
#
#   bench/download/run.sh                 # 200 bundles, 256 MiB, 3 rounds; memory at 64 and 1024 MiB
#   SIZE_MIB=64 ROUNDS=1 MEMORY_SIZES= bench/download/run.sh
#   FLUSH=1 bench/download/run.sh         # with AssetPackageSettings.FlushDownloadsToDisk on
set -euo pipefail
cd "$(dirname "$0")/../.."

SIZE_MIB=${SIZE_MIB:-256}
COUNT=${COUNT:-200}
ROUNDS=${ROUNDS:-3}
MEMORY_SIZES=${MEMORY_SIZES-64 1024}
NGINX=$(command -v nginx || echo /usr/sbin/nginx)

work=$(mktemp -d /tmp/morvane-download-bench.XXXXXX)
chmod 755 "$work" # nginx workers run as an unprivileged user
cleanup() {
  [ -f "$work/nginx.pid" ] && kill "$(cat "$work/nginx.pid")" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build bench/AssetPackages.Bench -c Release -v q -nologo >/dev/null
bench=(dotnet bench/AssetPackages.Bench/bin/Release/net10.0/AssetPackages.Bench.dll)

start_nginx() { # folder
  local port
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
  mkdir -p "$work/nginx-tmp"
  cat >"$work/nginx.conf" <<CONF
worker_processes 4;
pid $work/nginx.pid;
error_log $work/nginx-error.log;
events { worker_connections 1024; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  keepalive_requests 100000;
  default_type application/octet-stream;
  client_body_temp_path $work/nginx-tmp;
  proxy_temp_path $work/nginx-tmp;
  fastcgi_temp_path $work/nginx-tmp;
  uwsgi_temp_path $work/nginx-tmp;
  scgi_temp_path $work/nginx-tmp;
  server { listen 127.0.0.1:$port; root $1; }
}
CONF
  [ -f "$work/nginx.pid" ] && kill "$(cat "$work/nginx.pid")" 2>/dev/null && sleep 0.5
  "$NGINX" -c "$work/nginx.conf" -p "$work" -e "$work/nginx-error.log"
  echo "http://127.0.0.1:$port"
}

now() { date +%s.%N; }

echo "== package: $COUNT bundles, $SIZE_MIB MiB"
"${bench[@]}" make-package "$work/pkg" "$SIZE_MIB" "$COUNT"
url=$(start_nginx "$work/pkg/server")
: >"$work/curl.cfg"
while read -r f; do
  printf 'url = "%s/%s"\noutput = "%s/curl/%s"\n' "$url" "$f" "$work" "$f" >>"$work/curl.cfg"
done <"$work/pkg/files.txt"

for round in $(seq "$ROUNDS"); do
  rm -rf "$work/curl" "$work/cache"; mkdir -p "$work/curl"
  t0=$(now)
  curl --parallel --parallel-max 10 --silent --show-error --fail --config "$work/curl.cfg"
  t1=$(now)
  curl_s=$(echo "$t1 - $t0" | bc)
  ours=$("${bench[@]}" download "$url" "$work/pkg/public.pem" "$work/cache")
  ours_s=$(echo "$ours" | sed -E 's/.* in ([0-9.]+) s.*/\1/')
  ratio=$(echo "scale=3; $ours_s / $curl_s" | bc)
  echo "round $round: curl ${curl_s} s; $ours; ratio ${ratio}x"
done

for size in $MEMORY_SIZES; do
  echo "== memory: $COUNT bundles, $size MiB"
  rm -rf "$work/pkg" "$work/cache" "$work/curl"
  "${bench[@]}" make-package "$work/pkg" "$size" "$COUNT" >/dev/null
  url=$(start_nginx "$work/pkg/server")
  "${bench[@]}" download "$url" "$work/pkg/public.pem" "$work/cache"
done
