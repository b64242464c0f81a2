# Lays the sample game out with the bundle build tool under $1 (default .build/sample):
#   app/StreamingAssets, app/Resources  version 1.0.0, as the application ships it
#   server/                             version 1.0.1, as a resource server holds it
# 1.0.1 is the sample's content with samples/SampleGame/Content-1.0.1 laid over it.
build_sample() {
  local root
  root=$(realpath -m "${1:-.build/sample}")
  local tool=(dotnet tools/BundleBuilder/bin/Release/net10.0/BundleBuilder.dll)
  local code=$PWD/samples/SampleGame/bin/Release/net10.0/SampleGame.dll
  dotnet build samples/SampleGame/SampleGame.csproj -c Release -v quiet -nologo -clp:NoSummary
  dotnet build tools/BundleBuilder/BundleBuilder.csproj -c Release -v quiet -nologo -clp:NoSummary
  "${tool[@]}" --content "$PWD/samples/SampleGame/Content" --code "$code" --version 1.0.0 \
    --out "$root/app/StreamingAssets" --resources "$root/app/Resources" >/dev/null
  cp samples/SampleGame/Resources/* "$root/app/Resources/"
  rm -rf "$root/content-1.0.1"
  mkdir -p "$root/content-1.0.1"
  cp -r samples/SampleGame/Content/. samples/SampleGame/Content-1.0.1/. "$root/content-1.0.1/"
  "${tool[@]}" --content "$root/content-1.0.1" --code "$code" --version 1.0.1 \
    --out "$root/build-1.0.1" --server "$root/server" >/dev/null
}
