/*
 * Numbers the dictionary's languages; the stored choice is this number, so renumbering misreads
 * it.
 */
namespace Regrip.App.Localization;

public enum Languages
{
    English = 1,
    German = 2,
}
