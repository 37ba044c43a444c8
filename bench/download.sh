#!/usr/bin/env bash
# Side-by-side: HttpDownloader against curl and a plain .NET HttpClient (400 files of 1 MiB from
# nginx on loopback, at most 8 at a time) and FileDigest against md5sum (5,000 files). Prints the
# ratios; above 1 means Tessel is faster. nginx runs with the one configuration of bench/nginx.sh
# (the archive benchmark uses it too). Usage: bench/download.sh [rounds]   (WORK=/tmp/tessel-bench by default)
set -euo pipefail
ROUNDS=${1:-5}
WORK=${WORK:-/tmp/tessel-bench}
REPO=$(cd "$(dirname "$0")/.." && pwd)
NGINX=${NGINX:-/usr/sbin/nginx}
FILES=400
MD5_FILES=5000
command -v curl >/dev/null || { echo "curl is missing" >&2; exit 1; }
[ -x "$NGINX" ] || { echo "nginx is missing ($NGINX): apt-get install -y nginx" >&2; exit 1; }

mkdir -p "$WORK/www/ABWorld" "$WORK/md5" "$WORK/nginx"
if [ "$(ls "$WORK/www/ABWorld" | wc -l)" -ne "$FILES" ]; then
  echo "preparing $FILES files of 1 MiB in $WORK/www/ABWorld" >&2
  for i in $(seq -f %03g 0 $((FILES - 1))); do head -c 1048576 /dev/urandom > "$WORK/www/ABWorld/f$i.ab"; done
fi
if [ "$(ls "$WORK/md5" | wc -l)" -ne "$MD5_FILES" ]; then
  # Sizes from 1 KB to 256 KB, like a game's bundles; about 640 MB in all.
  echo "preparing $MD5_FILES files in $WORK/md5" >&2
  python3 - "$WORK/md5" "$MD5_FILES" <<'PY'
import os, sys, random
random.seed(7)
d, n = sys.argv[1], int(sys.argv[2])
for i in range(n):
    with open(os.path.join(d, "m%04d.ab" % i), "wb") as f:
        f.write(os.urandom(1024 * random.randint(1, 256)))
PY
fi
ls "$WORK/www/ABWorld" > "$WORK/list.txt"

. "$REPO/bench/nginx.sh"
start_nginx "$WORK" "$WORK/www"
BASE="http://127.0.0.1:$PORT/ABWorld/"

echo "building the benchmark (Release)" >&2
dotnet build -c Release "$REPO/bench/Tessel.Bench" -v q -nologo >&2
BENCH="$REPO/bench/Tessel.Bench/bin/Release/net10.0/Tessel.Bench"

# Every contender is a process timed from its start to its exit (ours run the benchmark program
# again), rounds interleaved; each one's output directory is emptied before its run, untimed.
# curl gets relative names and --output-dir, so one config serves every output directory.
: > "$WORK/curl.cfg"
while read -r f; do printf 'url = "%s%s"\noutput = "%s"\n' "$BASE" "$f" "$f" >> "$WORK/curl.cfg"; done < "$WORK/list.txt"
CURL_CMD="curl --parallel --parallel-max 8 -sS --no-progress-meter -f -K $WORK/curl.cfg --output-dir {out}"
DL_OUT=$("$BENCH" download --base "$BASE" --list "$WORK/list.txt" --src "$WORK/www/ABWorld" --out "$WORK/out" --rounds "$ROUNDS" \
  --peer "curl=$CURL_CMD" \
  --peer "curl-close=$CURL_CMD -H 'Connection: close'")
echo "$DL_OUT" >&2

ls "$WORK/md5" | sed "s|^|$WORK/md5/|" > "$WORK/md5-list.txt"
MD5_OUT=$("$BENCH" md5 --dir "$WORK/md5" --rounds "$ROUNDS" \
  --peer "md5sum=xargs -a $WORK/md5-list.txt md5sum > /dev/null" \
  --peer "md5sum-parallel=xargs -a $WORK/md5-list.txt -P $(nproc) -n 100 md5sum > /dev/null")
echo "$MD5_OUT" >&2

pick() { echo "$1" | awk -v n="$2" '$1 == "result" && $2 == n { split($3, kv, "="); print kv[2] }'; }
CURL=$(pick "$DL_OUT" curl)
CURL_CLOSE=$(pick "$DL_OUT" curl-close)
TESSEL=$(pick "$DL_OUT" httpdownloader)
TESSEL_NOMD5=$(pick "$DL_OUT" httpdownloader-nomd5)
PLAIN=$(pick "$DL_OUT" httpclient)
MD5SUM=$(pick "$MD5_OUT" md5sum)
MD5SUM_PAR=$(pick "$MD5_OUT" md5sum-parallel)
MD5_SEQ=$(pick "$MD5_OUT" md5file-sequential)
MD5_PAR=$(pick "$MD5_OUT" md5file-parallel)

for v in CURL CURL_CLOSE TESSEL TESSEL_NOMD5 PLAIN MD5SUM MD5SUM_PAR MD5_SEQ MD5_PAR; do
  [ -n "${!v}" ] || { echo "no result for $v: Tessel.Bench must pass \"download\" and \"md5\" to Download.DownloadBench.Run" >&2; exit 1; }
done

MIB=$(du -sb --apparent-size "$WORK/www/ABWorld" | awk '{ printf "%.1f", $1 / 1048576 }')
MD5_MIB=$(du -sb --apparent-size "$WORK/md5" | awk '{ printf "%.1f", $1 / 1048576 }')
printf '\n%-52s %9s %10s\n' "measure (median of $ROUNDS rounds, whole process)" "seconds" "MiB/s"
div() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.4f", a / b }'; }
row() { printf '%-52s %9.3f %10.0f\n' "$1" "$2" "$(div "$3" "$2")"; }
echo "download: $FILES files, $MIB MiB"
row "curl --parallel-max 8 (keep-alive)" "$CURL" "$MIB"
row "curl --parallel-max 8, Connection: close" "$CURL_CLOSE" "$MIB"
row "plain .NET HttpClient, 8 at a time, Connection: close" "$PLAIN" "$MIB"
row "HttpDownloader, 8 at a time, size and MD5 checked" "$TESSEL" "$MIB"
row "HttpDownloader, size checked only (no MD5)" "$TESSEL_NOMD5" "$MIB"
echo "md5: $MD5_FILES files, $MD5_MIB MiB"
row "md5sum, one process" "$MD5SUM" "$MD5_MIB"
row "md5sum, xargs -P $(nproc)" "$MD5SUM_PAR" "$MD5_MIB"
row "FileDigest.Md5Hex, sequential" "$MD5_SEQ" "$MD5_MIB"
row "FileDigest.Md5Hex, parallel ($(nproc) cores)" "$MD5_PAR" "$MD5_MIB"
printf '\nratios (Tessel throughput / peer throughput; 1.00 = same speed)\n'
printf 'download vs plain .NET HttpClient:    %.2f\n' "$(div "$PLAIN" "$TESSEL")"
printf '  the same without the MD5 check:     %.2f\n' "$(div "$PLAIN" "$TESSEL_NOMD5")"
printf 'download vs curl (keep-alive):        %.2f\n' "$(div "$CURL" "$TESSEL")"
printf 'download vs curl (Connection: close): %.2f\n' "$(div "$CURL_CLOSE" "$TESSEL")"
printf 'md5file sequential vs md5sum:          %.2f\n' "$(div "$MD5SUM" "$MD5_SEQ")"
printf 'md5file parallel vs md5sum:            %.2f\n' "$(div "$MD5SUM" "$MD5_PAR")"
printf 'md5file parallel vs md5sum -P:         %.2f\n' "$(div "$MD5SUM_PAR" "$MD5_PAR")"
