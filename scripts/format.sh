#!/usr/bin/env bash
# Applies the style .editorconfig declares to the whole tree, then checks it:
#   1. private field names (camelCase, no prefix): scripts/FieldNames renames them with Roslyn's
#      renamer, because `dotnet format` cannot apply the naming rule (IDE1006) solution-wide;
#   2. whitespace and the order of the using directives: `dotnet format` (the code fixes it runs
#      are those of warning severity; the naming rule is the only style rule at that level);
#   3. `dotnet format --verify-no-changes` (what CI runs afterwards) must then be clean.
# Run it on a clean tree (commit first) and commit the result as one formatting commit.
set -euo pipefail
cd "$(dirname "$0")/.."
mapfile -t projects < <(git ls-files '*.csproj' | grep -v '^scripts/')
dotnet run -c Release --project scripts/FieldNames -- "${projects[@]}"
dotnet format Regrip.slnx
dotnet format Regrip.slnx --verify-no-changes
echo "Formatted; build and run the tests, then commit."
