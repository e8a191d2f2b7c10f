#!/usr/bin/env bash
# The fault harness: builds it (Release) and runs it. Arguments go to the harness (--quick, --runs N, ...).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
dotnet build "$here/FaultHarness.csproj" -c Release -v q -nologo >/dev/null
exec dotnet "$here/bin/Release/net10.0/FaultHarness.dll" "$@"
