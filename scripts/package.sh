#!/usr/bin/env bash
# Makes the release archives in out/packages/: self-contained (the player needs no .NET), trimmed where it is
# safe (only the .NET libraries; the game's own assemblies stay whole, for the engine reads their fields and
# hooks by reflection) and compiled ahead of time (ReadyToRun: the trimmed libraries lose their own
# precompiled code, and compiled together the first frame comes sooner than in an untrimmed build).
#
#   scripts/package.sh [RID ...]    default: linux-x64 win-x64 osx-x64 osx-arm64
#
# linux-x64: Twinklo-VERSION-linux-x64.tar.gz, a folder with the program, Twinklo.desktop, the icon and
#            install-desktop-entry.sh (adds the game to the applications menu)
# win-x64:   Twinklo-VERSION-win-x64.zip, a folder with Twinklo.exe (the icon inside it)
# osx-*:     Twinklo-VERSION-osx-ARCH.zip holding Twinklo.app (Info.plist, the icon)
# The version comes from Directory.Build.props.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
project="$root/src/Twinklo.App/Twinklo.App.csproj"
out="$root/out/packages"
rids=("$@")
[[ ${#rids[@]} -gt 0 ]] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

need() { command -v "$1" >/dev/null || { echo "package.sh needs '$1' (Debian: apt-get install $1)" >&2; exit 1; }; }
for rid in "${rids[@]}"; do [[ "$rid" == linux-* ]] && need tar || need zip; done
version="$(dotnet msbuild "$project" -getProperty:Version -nologo)"
[[ "$version" =~ ^[0-9]+(\.[0-9]+)*$ ]] || { echo "package.sh: no usable version in Directory.Build.props (got '$version')" >&2; exit 1; }
mkdir -p "$out"

publish() { # rid folder [extra msbuild properties]
  local rid="$1" dir="$2"
  shift 2
  rm -rf "$dir"
  dotnet publish "$project" -c Release -r "$rid" --self-contained true \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:EnableTrimAnalyzer=false \
    -p:JsonSerializerIsReflectionEnabledByDefault=true -p:PublishReadyToRun=true \
    -p:DebugType=none -p:DebugSymbols=false -p:SatelliteResourceLanguages=en \
    "$@" -o "$dir" -nologo -v quiet -clp:ErrorsOnly
}

desktop_entry() {
  # Exec names the program alone (on PATH); install-desktop-entry.sh writes this folder's path in.
  cat <<'EOF'
[Desktop Entry]
Type=Application
Name=Twinklo
GenericName=Runner game
Comment=Steer your idol down the stage to stardom
Exec=Twinklo
Icon=twinklo
Terminal=false
Categories=Game;ArcadeGame;
StartupWMClass=Twinklo
EOF
}

install_script() {
  cat <<'EOF'
#!/bin/sh
# Adds Twinklo to your applications menu: a menu entry that starts the game from this folder, and its icon.
# Run it again after moving the folder. To remove: delete the two files it names.
set -e
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$data/applications" "$icons"
case "$here" in
  *\\*|*"
"*) echo "This folder's path holds a backslash or a line break, which a menu entry cannot name: move the folder." >&2; exit 1 ;;
esac
cp "$here/Twinklo.png" "$icons/twinklo.png"
# A quoted Exec argument escapes ", ` and $ with a backslash; a % is written twice.
exec_path="$(printf '%s' "$here/Twinklo" | sed -e 's/["`$]/\\&/g' -e 's/%/%%/g')"
{
  sed '/^Exec=/d' "$here/Twinklo.desktop"
  printf 'Exec="%s"\n' "$exec_path"
} > "$data/applications/twinklo.desktop"
echo "Added $data/applications/twinklo.desktop and $icons/twinklo.png"
EOF
}

info_plist() { # min-macOS
  cat <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Twinklo</string>
  <key>CFBundleDisplayName</key><string>Twinklo</string>
  <key>CFBundleIdentifier</key><string>app.twinklo.Twinklo</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>Twinklo</string>
  <key>CFBundleIconFile</key><string>Twinklo</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.casual-games</string>
  <key>LSMinimumSystemVersion</key><string>$1</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
}

for rid in "${rids[@]}"; do
  work="$out/work-$rid"
  rm -rf "$work"
  mkdir -p "$work"
  name="Twinklo-$version-$rid"
  echo "Packaging $name"
  case "$rid" in
    linux-*)
      dir="$work/$name"
      publish "$rid" "$dir"
      desktop_entry > "$dir/Twinklo.desktop"
      install_script > "$dir/install-desktop-entry.sh"
      chmod +x "$dir/Twinklo" "$dir/install-desktop-entry.sh"
      archive="$out/$name.tar.gz"
      tar -C "$work" -czf "$archive" --owner=0 --group=0 "$name"
      ;;
    win-*)
      dir="$work/$name"
      # A window program: no console opens beside the game.
      publish "$rid" "$dir" -p:WindowedProgram=true
      archive="$out/$name.zip"
      rm -f "$archive"
      (cd "$work" && zip -qr -X "$archive" "$name")
      ;;
    osx-*)
      app="$work/Twinklo.app"
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp "$root/src/Twinklo.App/Icon/Twinklo.icns" "$app/Contents/Resources/Twinklo.icns"
      # The window library that the Raylib-cs package carries is built for macOS 15 and later.
      info_plist 15.0 > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      chmod +x "$app/Contents/MacOS/Twinklo"
      archive="$out/$name.zip"
      rm -f "$archive"
      # -y keeps links as links; zip keeps the program's executable bit.
      (cd "$work" && zip -qry -X "$archive" Twinklo.app)
      ;;
    *)
      echo "package.sh: no archive form for '$rid' (linux-*, win-*, osx-*)" >&2
      exit 2
      ;;
  esac
  rm -rf "$work"
  echo "  $archive ($(du -h "$archive" | cut -f1))"
done
