#!/usr/bin/env bash
# Side-by-side, in one run: LZMA compress and decompress of 64 MiB of mixed data against
# `xz --format=lzma -6`, extraction of a zip of 2,000 files / 200 MB against `unzip`, and a 1 GB
# resumable download (WebDownload) from nginx on loopback against curl. Prints the ratios; above 1
# means Tessel is faster. Usage: bench/archive.sh [rounds]   (WORK=/tmp/tessel-archive-bench by default;
# ONLY=lzma, zip or webdownload runs one comparison)
set -euo pipefail
ROUNDS=${1:-3}
WORK=${WORK:-/tmp/tessel-archive-bench}
REPO=$(cd "$(dirname "$0")/.." && pwd)
NGINX=${NGINX:-/usr/sbin/nginx}
for tool in xz unzip curl python3; do command -v $tool >/dev/null || { echo "$tool is missing" >&2; exit 1; }; done
[ -x "$NGINX" ] || { echo "nginx is missing ($NGINX): apt-get install -y nginx" >&2; exit 1; }

mkdir -p "$WORK/www" "$WORK/nginx" "$WORK/lzma"
python3 - "$WORK" <<'PY'
import os, random, sys, zipfile
work = sys.argv[1]
rnd = random.Random(7)
def mixed(n):
    # Text, runs and noise, as game data mixes them.
    parts, size = [], 0
    while size < n:
        k = rnd.randrange(3)
        if k == 0: b = ("item %d 名字 value=%.4f\n" % (rnd.randrange(1000), rnd.random())).encode()
        elif k == 1: b = bytes(rnd.randrange(1, 300))
        else: b = rnd.randbytes(rnd.randrange(1, 200))
        parts.append(b); size += len(b)
    return b"".join(parts)[:n]
path = os.path.join(work, "lzma", "input.bin")
if not os.path.exists(path) or os.path.getsize(path) != 64 << 20:
    print("preparing 64 MiB of mixed data", file=sys.stderr)
    open(path, "wb").write(mixed(64 << 20))
path = os.path.join(work, "files.zip")
if not os.path.exists(path):
    print("preparing a zip of 2,000 files / 200 MB", file=sys.stderr)
    with zipfile.ZipFile(path, "w", zipfile.ZIP_DEFLATED, compresslevel=6) as z:
        for i in range(2000):
            z.writestr("d%02d/f%04d.bin" % (i // 100, i), mixed(100_000))
path = os.path.join(work, "www", "big.bin")
if not os.path.exists(path) or os.path.getsize(path) != 1 << 30:
    print("preparing 1 GiB to download", file=sys.stderr)
    with open(path, "wb") as f:
        for _ in range(1024): f.write(os.urandom(1 << 20))
PY
IN="$WORK/lzma/input.bin"
# The file both decoders read: xz -6 with the 4 MiB dictionary of ours, so that LZMA recognises it.
XZ_FILE="$WORK/lzma/xz-4m.lzma"
[ -f "$XZ_FILE" ] || xz --format=lzma --lzma1=preset=6,dict=4MiB -kc "$IN" > "$XZ_FILE"

. "$REPO/bench/nginx.sh"
start_nginx "$WORK" "$WORK/www"
URL="http://127.0.0.1:$PORT/big.bin"

echo "building the benchmark (Release)" >&2
dotnet build -c Release "$REPO/bench/Tessel.Bench" -v q -nologo >&2
BENCH="$REPO/bench/Tessel.Bench/bin/Release/net10.0/Tessel.Bench"

want() { [ -z "${ONLY:-}" ] || [ "$ONLY" = "$1" ]; }
LZMA_OUT=""; ZIP_OUT=""; DL_OUT=""
if want lzma; then
LZMA_OUT=$("$BENCH" lzma --input "$IN" --xz-file "$XZ_FILE" --work "$WORK/lzma" --rounds "$ROUNDS" \
  --peer "xz-compress=xz --format=lzma -6 -kc '$IN' > '$WORK/lzma/xz-again.lzma'" \
  --peer "xz-decompress=xz --format=lzma -dc '$XZ_FILE' > '$WORK/lzma/xz.out'")
echo "$LZMA_OUT" >&2
cmp -s "$IN" "$WORK/lzma/ours.out" || { echo "LZMA output differs" >&2; exit 1; }
xz --format=lzma -dc "$WORK/lzma/ours.lzma" | cmp -s - "$IN" || { echo "xz does not read our file back" >&2; exit 1; }
fi
if want zip; then

ZIP_OUT=$("$BENCH" zip --archive "$WORK/files.zip" --out "$WORK/out-tessel" --rounds "$ROUNDS" \
  --peer "unzip=rm -rf '$WORK/out-unzip' && unzip -q -o '$WORK/files.zip' -d '$WORK/out-unzip'")
echo "$ZIP_OUT" >&2
diff -rq "$WORK/out-tessel" "$WORK/out-unzip" >&2 || { echo "extracted trees differ" >&2; exit 1; }
fi
if want webdownload; then

DL_OUT=$("$BENCH" webdownload --url "$URL" --out "$WORK/dl-tessel.bin" --rounds "$ROUNDS" \
  --peer "curl=rm -f '$WORK/dl-curl.bin' && curl -sS -f -o '$WORK/dl-curl.bin' '$URL'")
echo "$DL_OUT" >&2
cmp -s "$WORK/www/big.bin" "$WORK/dl-tessel.bin" || { echo "downloaded file differs" >&2; exit 1; }
fi

pick() { echo "$1" | awk -v n="$2" '$1 == "result" && $2 == n { split($3, kv, "="); print kv[2] }'; }
XZ_C=$(pick "$LZMA_OUT" xz-compress); XZ_D=$(pick "$LZMA_OUT" xz-decompress)
OUR_C=$(pick "$LZMA_OUT" lzma-compress); OUR_D=$(pick "$LZMA_OUT" lzma-decompress)
UNZIP=$(pick "$ZIP_OUT" unzip); OUR_ZIP=$(pick "$ZIP_OUT" unzipfile)
CURL=$(pick "$DL_OUT" curl); OUR_DL=$(pick "$DL_OUT" webdownload)
div() { [ -n "$1" ] && [ -n "$2" ] && awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }' || printf -- '-'; }
printf '\n%-40s %9s %9s\n' "measure (median of $ROUNDS rounds)" "Tessel s" "peer s"
row() { printf '%-40s %9s %9s\n' "$1" "${2:--}" "${3:--}"; }
row "LZMA compress 64 MiB vs xz -6" "$OUR_C" "$XZ_C"
row "LZMA decompress vs xz -d" "$OUR_D" "$XZ_D"
row "unzipFile 2,000 files vs unzip" "$OUR_ZIP" "$UNZIP"
row "WebDownload 1 GiB vs curl" "$OUR_DL" "$CURL"
printf '\nratios (peer seconds / Tessel seconds; 1.00 = same speed)\n'
printf 'LZMA compress vs xz:     %s   (aim 0.9)\n' "$(div "$XZ_C" "$OUR_C")"
printf 'LZMA decompress vs xz:   %s   (aim 0.7)\n' "$(div "$XZ_D" "$OUR_D")"
printf 'zip extraction vs unzip: %s   (aim 1.0)\n' "$(div "$UNZIP" "$OUR_ZIP")"
printf 'WebDownload vs curl:     %s\n' "$(div "$CURL" "$OUR_DL")"
if want lzma; then printf 'compressed sizes: ours %s bytes, xz %s bytes\n' "$(stat -c %s "$WORK/lzma/ours.lzma")" "$(stat -c %s "$XZ_FILE")"; fi
