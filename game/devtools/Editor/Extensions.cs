using System.Linq.Expressions;
using System.Reflection;

namespace Tavik.Application.UI
{
    public static class Extensions
    {
        /// <summary>
        /// A delegate for <paramref name="methodInfo"/>: an action over its parameter types when it returns nothing,
        /// otherwise a function over its parameter types and its return type; bound to <paramref name="target"/> for an
        /// instance method, unbound for a static one.
        /// </summary>
        public static Delegate CreateDelegate(MethodInfo methodInfo, object? target)
        {
            ArgumentNullException.ThrowIfNull(methodInfo);
            var types = methodInfo.GetParameters().Select(p => p.ParameterType).ToList();
            Type delegateType;
            if (methodInfo.ReturnType == typeof(void))
            {
                delegateType = Expression.GetActionType(types.ToArray());
            }
            else
            {
                types.Add(methodInfo.ReturnType);
                delegateType = Expression.GetFuncType(types.ToArray());
            }
            return methodInfo.IsStatic ? Delegate.CreateDelegate(delegateType, methodInfo) : Delegate.CreateDelegate(delegateType, target, methodInfo);
        }
    }
}
