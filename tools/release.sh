#!/usr/bin/env bash
# Builds the installable release: the app published self-contained for linux-x64 with its package folder
# (the content built for the given servers), a menu entry, the icon and an installer script, packed as the
# ".tar.gz" the app package update fetches. Also writes the content server's tree and app-version.json
# (what a running app reads to offer the update). See docs/deploying.md.
#
#   tools/release.sh [--version 1.2.0] [--out artifacts/release] [--server-url URL] [--connect-server HOST:PORT]
#                    [--content samples/content] [--content-version V] [--archive-url URL]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
version=1.0.0
out="$root/artifacts/release"
server_url=http://127.0.0.1:8080
connect_server=
content="$root/samples/content"
content_version=
archive_url=
while [ $# -gt 0 ]; do
  case "$1" in
    --version) version="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --server-url) server_url="$2"; shift 2 ;;
    --connect-server) connect_server="$2"; shift 2 ;;
    --content) content="$2"; shift 2 ;;
    --content-version) content_version="$2"; shift 2 ;;
    --archive-url) archive_url="$2"; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
    *) echo "release: unknown option $1" >&2; exit 2 ;;
  esac
done
case "$version" in *[!0-9A-Za-z.-]*|'') echo "release: --version takes letters, digits, '.' and '-'" >&2; exit 2 ;; esac
content_version="${content_version:-$version}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
app="$stage/corvel"

echo "release $version: publishing the app (self-contained, linux-x64)"
dotnet publish "$root/src/Corvel.App/Corvel.App.csproj" -c Release -r linux-x64 --self-contained true \
  -p:Version="$version" -p:DebugType=none -o "$app" --nologo -v quiet

echo "release $version: building the content $content_version for $server_url"
args=(build --source "$content" --out "$out/content" --version "$content_version" --server-url "$server_url")
[ -n "$connect_server" ] && args+=(--connect-server "$connect_server")
dotnet build "$root/tools/Corvel.Content/Corvel.Content.csproj" -c Release --nologo -v quiet
dotnet run --project "$root/tools/Corvel.Content/Corvel.Content.csproj" -c Release --no-build -- "${args[@]}"
cp -R "$out/content/package" "$app/package"

mkdir -p "$app/share"
cp "$root/tools/release/corvel.svg" "$root/tools/release/corvel.desktop.in" "$app/share/"
cp "$root/tools/release/install.sh" "$app/install.sh"
chmod +x "$app/install.sh" "$app/Corvel"

archive="$out/corvel-$version-linux-x64.tar.gz"
tar -czf "$archive.tmp" -C "$stage" corvel
mv "$archive.tmp" "$archive"
md5=$(md5sum "$archive" | cut -d' ' -f1)
size=$(stat -c %s "$archive")
url="${archive_url:-corvel-$version-linux-x64.tar.gz}"
printf '{ "version": "%s", "url": "%s", "md5": "%s", "size": %s }\n' "$version" "$url" "$md5" "$size" > "$out/app-version.json"
echo "release $version: $archive ($size bytes, md5 $md5)"
echo "release $version: content server tree $out/content/server, app version $out/app-version.json"
