using Quorvex.Platform;

// Two component classes with one plain name: a template cannot tell which it means.
namespace Quorvex.Platform.Tests.Templates.Left
{
    public sealed class QxTwin : Component { }
}

namespace Quorvex.Platform.Tests.Templates.Right
{
    public sealed class QxTwin : Component { }
}
