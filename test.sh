#!/usr/bin/env bash
# Builds everything and runs every test suite. Needs only the .NET 10 SDK; no display.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Pairlink.sln -c Release
dotnet test Pairlink.sln -c Release --no-build
