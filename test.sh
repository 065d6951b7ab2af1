#!/usr/bin/env bash
# Builds everything and runs every test suite. Needs only the .NET 10 SDK; no display. The console's browser
# tests skip without chromium and chromedriver (in CI they fail instead: .ci/run installs both).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Pairlink.sln -c Release
dotnet test Pairlink.sln -c Release --no-build
# With a PostgreSQL server to create databases on (.ci/run starts one), the server tests run again on it.
if [ -n "${PAIRLINK_TEST_POSTGRES:-}" ]; then
    PAIRLINK_TEST_STORE=postgres dotnet test tests/Server.Tests -c Release --no-build --filter "Store!=SqliteOnly"
fi
