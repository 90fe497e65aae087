#!/usr/bin/env bash
# Builds the game for linux-x64 as one native executable, 'fivefold', that needs no .NET on
# the player's machine, and packs it with its window library, icon, desktop entry and an
# installer into OUTPUT-FOLDER (default: dist/fivefold-linux-x64) and a .tar.gz beside it.
#   bash scripts/publish.sh [OUTPUT-FOLDER]
# Native AOT needs a C toolchain (clang, as Debian's clang or clang-NN); without one the
# build is a single-file self-contained one instead.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/dist/fivefold-linux-x64}"
case "$out" in /*) ;; *) out="$PWD/$out" ;; esac
if [ -e "$out" ] && [ ! -d "$out" ]; then
    echo "publish: $out exists and is not a folder" >&2
    exit 2
fi

stage="$(mktemp -d)"
trap 'rm -rf -- "$stage"' EXIT

compiler=""
if command -v clang >/dev/null 2>&1; then
    compiler="clang"
else
    compiler="$(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -t- -k2 -n | tail -n 1 || true)"
fi

common=(-c Release -r linux-x64 --self-contained true -p:DebugType=none -p:GenerateDocumentationFile=false)
if [ -n "$compiler" ]; then
    echo "publish: Native AOT with $compiler"
    dotnet publish "$root/src/Fivefold.Desktop/Fivefold.Desktop.csproj" "${common[@]}" \
        -p:PublishAot=true -p:CppCompilerAndLinker="$compiler" -p:StripSymbols=true -o "$stage/bin"
    kind="native"
else
    echo "publish: no clang found; single-file self-contained build"
    dotnet publish "$root/src/Fivefold.Desktop/Fivefold.Desktop.csproj" "${common[@]}" \
        -p:PublishSingleFile=true -p:EnableCompressionInSingleFile=true -o "$stage/bin"
    kind="single-file"
fi

pkg="$stage/pkg"
mkdir -p "$pkg"
install -m 755 "$stage/bin/Fivefold.Desktop" "$pkg/fivefold"
install -m 644 "$stage/bin/libraylib.so" "$pkg/libraylib.so"
"$pkg/fivefold" --write-icon "$pkg/fivefold.png"
install -m 644 "$root/packaging/fivefold.desktop" "$pkg/fivefold.desktop"
install -m 755 "$root/packaging/install.sh" "$pkg/install.sh"

mkdir -p "$out"
cp -f -- "$pkg"/* "$out/"
tarball="$(dirname "$out")/$(basename "$out").tar.gz"
tar -C "$pkg" -czf "$tarball" --transform "s|^\.|$(basename "$out")|" .
echo "publish: $kind build in $out ($(du -sh "$out" | cut -f1)), packed as $tarball"
