#!/usr/bin/env bash
# Coverage-guided runs: afl-fuzz (Debian's afl++) drives each target through SharpFuzz, on a
# Release build whose Tessel assemblies the sharpfuzz tool has instrumented. docs/fuzzing.md.
#   bash tests/Tessel.Fuzz/afl.sh [--minutes M] [--jobs J] [TARGET...]
# Needs: apt-get install afl++; dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0
set -euo pipefail

minutes=5
jobs=4
targets=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --minutes) minutes="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    *) targets+=("$1"); shift ;;
  esac
done

root=$(cd "$(dirname "$0")/../.." && pwd)
work=${FUZZ_WORK:-$root/.tessel/fuzz}
sharpfuzz=$(command -v sharpfuzz || echo "$HOME/.dotnet/tools/sharpfuzz")
command -v afl-fuzz > /dev/null || { echo "afl-fuzz not found: apt-get install afl++" >&2; exit 2; }
[[ -x "$sharpfuzz" ]] || { echo "sharpfuzz not found: dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0" >&2; exit 2; }

rm -rf "$work/bin" "$work/seeds"
mkdir -p "$work/findings"
dotnet publish "$root/tests/Tessel.Fuzz" -c Release -o "$work/bin" -v q --nologo
# The seeds are written before instrumenting: instrumented code runs only under afl-fuzz.
dotnet "$work/bin/Tessel.Fuzz.dll" seeds "$work/seeds" > /dev/null
for assembly in Tessel.Engine Tessel.Shell Tessel.Sdk tessel; do "$sharpfuzz" "$work/bin/$assembly.dll" > /dev/null; done
if [[ ${#targets[@]} -eq 0 ]]; then mapfile -t targets < <(ls "$work/seeds"); fi

run() {
  local target=$1
  rm -rf "$work/findings/$target"
  AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
    afl-fuzz -V "$(awk -v m="$minutes" 'BEGIN { printf "%d", m * 60 }')" -i "$work/seeds/$target" -o "$work/findings/$target" -t 10000 -m none \
    -- dotnet "$work/bin/Tessel.Fuzz.dll" afl "$target" > "$work/findings/$target.log" 2>&1 || true
  echo "$target done"
}
export -f run
export work minutes
echo "afl-fuzz: ${#targets[@]} targets for $minutes min each, $jobs at once, in $work/findings"
printf '%s\n' "${targets[@]}" | xargs -P "$jobs" -I{} bash -c 'run {}'

printf '\n%-16s %14s %12s %8s %8s %6s\n' target execs "execs/s" edges crashes hangs
status=0
for target in "${targets[@]}"; do
  stats="$work/findings/$target/default/fuzzer_stats"
  if [[ ! -f "$stats" ]]; then printf '%-16s did not start: see %s\n' "$target" "$work/findings/$target.log"; status=1; continue; fi
  get() { awk -v k="$1" '$1 == k { print $3 }' "$stats"; }
  printf '%-16s %14s %12s %8s %8s %6s\n' "$target" "$(get execs_done)" "$(get execs_per_sec)" "$(get edges_found)" "$(get saved_crashes)" "$(get saved_hangs)"
  [[ "$(get saved_crashes)" == 0 && "$(get saved_hangs)" == 0 ]] || status=1
done
echo "faulting inputs: $work/findings/TARGET/default/{crashes,hangs}; replay: dotnet run --project tests/Tessel.Fuzz -- replay TARGET FILE"
exit $status
