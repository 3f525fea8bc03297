#!/usr/bin/env bash
# Builds the game, the collector and the kill test, then kills the game at random moments against the
# collector and checks what arrived. Usage: tools/Dodgeball.KillTest/run-kill-test.sh [--kills N] [--seed N]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build tools/Dodgeball.KillTest -c Release -v q -nologo >/dev/null
exec dotnet tools/Dodgeball.KillTest/bin/Release/net10.0/Dodgeball.KillTest.dll "$@"
