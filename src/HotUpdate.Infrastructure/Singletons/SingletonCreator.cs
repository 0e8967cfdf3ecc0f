using System;
using System.Reflection;

namespace Pelko;

/// <summary>Creates plain singletons through their parameterless constructor, public or not.</summary>
public static class SingletonCreator
{
    /// <summary>A new <typeparamref name="T"/>, already told <see cref="ISingleton.OnSingletonInit"/>.</summary>
    public static T Create<T>() where T : class, ISingleton
    {
        ConstructorInfo[] constructors = typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo? parameterless = Array.Find(constructors, c => c.GetParameters().Length == 0);
        if (parameterless == null)
            throw new PelkoException(string.Format("未在({0})找到无参构造方法", typeof(T)));
        var instance = (T)parameterless.Invoke(null);
        ((ISingleton)instance).OnSingletonInit();
        return instance;
    }
}
