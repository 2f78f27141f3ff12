using System.Diagnostics.CodeAnalysis;

// The hot-fix slots ("__Hotfix_<Method>") and the other public static fields scripts read and assign by name are
// fields on purpose: the hot-fix module and the view scripts reach them through the binding by those exact names,
// so they cannot become properties or constants.
[assembly: SuppressMessage(
    "Usage",
    "CA2211:Non-constant fields should not be visible",
    Scope = "namespaceanddescendants",
    Target = "~N:Ombrel",
    Justification = "Script-visible static fields: the hot-fix module and view scripts assign them by name.")]
