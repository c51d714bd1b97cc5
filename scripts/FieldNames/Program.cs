using Microsoft.Build.Locator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.MSBuild;
using Microsoft.CodeAnalysis.Rename;

// Renames private fields to the .editorconfig rule: camelCase without a prefix ("_frames" -> "frames",
// "Frames" -> "frames"). Constants and static readonly fields keep their names. A field whose new
// name would be a keyword or is taken by another member of its type is left alone and listed.
// Usage: dotnet run --project scripts/FieldNames -- PROJECT.csproj... (every project of the tree)
MSBuildLocator.RegisterDefaults();
using var workspace = MSBuildWorkspace.Create();
workspace.RegisterWorkspaceFailedHandler(e =>
{
    if (e.Diagnostic.Kind == WorkspaceDiagnosticKind.Failure) Console.Error.WriteLine(e.Diagnostic.Message);
});
foreach (var path in args)
    if (!workspace.CurrentSolution.Projects.Any(p => string.Equals(p.FilePath, Path.GetFullPath(path), StringComparison.Ordinal)))
        await workspace.OpenProjectAsync(Path.GetFullPath(path));

var solution = workspace.CurrentSolution;
var skipped = new HashSet<string>(StringComparer.Ordinal);
int renamed = 0;
while (await NextAsync(solution, skipped) is { } next)
{
    var (field, name) = next;
    solution = await Renamer.RenameSymbolAsync(solution, field, new SymbolRenameOptions(), name);
    renamed++;
}
if (!workspace.TryApplyChanges(solution)) { Console.Error.WriteLine("The renamed files could not be written."); return 1; }
Console.WriteLine($"{renamed} private field(s) renamed.");
foreach (var s in skipped.Order(StringComparer.Ordinal)) Console.WriteLine($"left alone: {s}");
return 0;

static async Task<(IFieldSymbol Field, string Name)?> NextAsync(Solution solution, HashSet<string> skipped)
{
    foreach (var project in solution.Projects)
    {
        if (project.Language != LanguageNames.CSharp) continue;
        var compilation = await project.GetCompilationAsync();
        if (compilation == null) continue;
        foreach (var tree in compilation.SyntaxTrees)
        {
            if (tree.FilePath.Contains("/obj/", StringComparison.Ordinal)) continue;
            var model = compilation.GetSemanticModel(tree);
            var root = await tree.GetRootAsync();
            foreach (var declarator in root.DescendantNodes().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.VariableDeclaratorSyntax>())
            {
                if (model.GetDeclaredSymbol(declarator) is not IFieldSymbol f) continue;
                if (f.DeclaredAccessibility != Accessibility.Private || f.IsConst || f.IsStatic && f.IsReadOnly || f.IsImplicitlyDeclared) continue;
                var wanted = CamelCase(f.Name);
                if (wanted == f.Name) continue;
                var id = $"{f.ContainingType.ToDisplayString()}.{f.Name} -> {wanted}";
                if (skipped.Contains(id)) continue;
                bool keyword = SyntaxFacts.GetKeywordKind(wanted) != SyntaxKind.None || SyntaxFacts.GetContextualKeywordKind(wanted) != SyntaxKind.None;
                bool taken = f.ContainingType.GetMembers(wanted).Length > 0;
                if (keyword || taken || wanted.Length == 0) { skipped.Add(id + (keyword ? " (a keyword)" : " (taken)")); skipped.Add(id); continue; }
                return (f, wanted);
            }
        }
    }
    return null;
}

static string CamelCase(string name)
{
    var n = name.TrimStart('_');
    return n.Length == 0 ? name : char.ToLowerInvariant(n[0]) + n[1..];
}
