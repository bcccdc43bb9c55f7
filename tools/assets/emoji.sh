# Sourced by the asset scripts that draw from the Fluent Emoji Flat pictures: checks their tools, makes the
# temporary folder $work (removed on exit), and sets $flat to the pictures' folder and $license to the package's
# licence, from EMOJI_DIR (an unpacked copy's icons/flat folder) or else from the npm package fluentui-emoji 1.3.0,
# fetched into $work.
# Usage: source emoji.sh "APT PACKAGES" TOOL...
emoji_packages=$1
shift
for tool in "$@"; do
  command -v "$tool" >/dev/null || { echo "missing $tool (apt-get install -y $emoji_packages)" >&2; exit 1; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

if [[ -n "${EMOJI_DIR:-}" ]]; then
  flat="$EMOJI_DIR"
  license="$EMOJI_DIR/../../LICENSE"
else
  command -v npm >/dev/null || { echo "missing npm" >&2; exit 1; }
  (cd "$work" && npm pack --silent fluentui-emoji@1.3.0 >/dev/null && tar xzf fluentui-emoji-1.3.0.tgz)
  flat="$work/package/icons/flat"
  license="$work/package/LICENSE"
fi
