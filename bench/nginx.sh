# Sourced by the benchmark scripts: start_nginx WORK ROOT serves ROOT on a free loopback port
# from a private prefix under WORK (no system config, no port 80), sets PORT, and stops it at exit.
# ROOT is served with the deployment guide's rules (docs/nginx/tessel-content.conf).
NGINX_CONTENT_CONF=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)/docs/nginx/tessel-content.conf
start_nginx() {
  local work=$1 root=$2
  mkdir -p "$work/nginx"
  PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  local user_line=""; [ "$(id -u)" = 0 ] && user_line="user root root;"
  cat > "$work/nginx/nginx.conf" <<CONF
daemon off;
$user_line
worker_processes auto;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 4096; }
http {
    access_log off;
    client_body_temp_path $work/nginx/body;
    proxy_temp_path $work/nginx/proxy;
    fastcgi_temp_path $work/nginx/fastcgi;
    uwsgi_temp_path $work/nginx/uwsgi;
    scgi_temp_path $work/nginx/scgi;
    server { listen 127.0.0.1:$PORT; root $root; include "$NGINX_CONTENT_CONF"; }
}
CONF
  "$NGINX" -p "$work/nginx" -c "$work/nginx/nginx.conf" &
  NGINX_PID=$!
  trap 'kill $NGINX_PID 2>/dev/null || true; wait $NGINX_PID 2>/dev/null || true' EXIT
  for _ in $(seq 100); do curl -s -o /dev/null "http://127.0.0.1:$PORT/" && break; sleep 0.05; done
}
