using Quadrun.Runtime;

namespace Kelvari;

// Being written; members follow shortly.
public class kt_PlayerController : Component
{
}
