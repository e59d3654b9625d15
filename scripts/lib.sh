# shellcheck shell=bash
# Shared by scripts/run and scripts/test: where things are, installing missing packages, building.

QUENLITH_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
QUENLITH_RUN_DIR="$QUENLITH_ROOT/.run"
QUENLITH_CONFIGURATION=Release
QUENLITH_PLAYER="$QUENLITH_ROOT/src/bin/$QUENLITH_CONFIGURATION/net10.0/Quenlith"
QUENLITH_MEDIA_SERVER="$QUENLITH_ROOT/tools/MediaServer/bin/$QUENLITH_CONFIGURATION/net10.0/MediaServer.dll"
QUENLITH_CLOUD_SERVICE="$QUENLITH_ROOT/tools/CloudReco/bin/$QUENLITH_CONFIGURATION/net10.0/CloudReco.dll"
# The window tests and the player need a 24-bit screen taller than the default phone-sized window.
XVFB_SERVER_ARGS="-screen 0 1280x1400x24"

# Debian packages the player, the clip maker and the window tests need at run time.
QUENLITH_PACKAGES=(ffmpeg xvfb xauth fonts-dejavu-core libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2
    libxi6 libxinerama1 libasound2 curl)

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

say() { printf '%s\n' "$*" >&2; }

die() {
    say "$(basename "$0"): $*"
    exit 1
}

package_installed() {
    # Newer Debian renamed some libraries with a t64 suffix; either name will do.
    local p
    for p in "$1" "$1t64"; do
        if dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
            return 0
        fi
    done
    return 1
}

# Installs the packages that are not there yet; apt-get update runs once, and only when something is missing.
ensure_packages() {
    local missing=() p
    for p in "${QUENLITH_PACKAGES[@]}"; do
        package_installed "$p" || missing+=("$p")
    done
    ((${#missing[@]} == 0)) && return 0
    command -v apt-get >/dev/null || die "missing packages (${missing[*]}) and no apt-get to install them: install them by hand"
    local sudo=()
    if [[ $(id -u) -ne 0 ]]; then
        command -v sudo >/dev/null || die "missing packages (${missing[*]}): run as root or install sudo"
        sudo=(sudo)
    fi
    say "Installing missing packages: ${missing[*]}"
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq || die "apt-get update failed"
    "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" \
        || die "installing ${missing[*]} failed"
}

# The .NET SDK is not installed by these scripts: it must be on the machine already.
ensure_dotnet() {
    command -v dotnet >/dev/null || die "the .NET 10 SDK is required but 'dotnet' is not on PATH; install the SDK first (these scripts do not)"
}

# Quiet when it works; the whole build output when it does not.
build_release() {
    say "Building ($QUENLITH_CONFIGURATION)..."
    mkdir -p "$QUENLITH_RUN_DIR"
    local log="$QUENLITH_RUN_DIR/build.log"
    if ! dotnet build "$QUENLITH_ROOT/Quenlith.slnx" -c "$QUENLITH_CONFIGURATION" -nologo >"$log" 2>&1; then
        grep -E ': (error|warning) ' "$log" | sort -u >&2 || cat "$log" >&2
        say "The build failed; the full output is in $log"
        return 1
    fi
}
