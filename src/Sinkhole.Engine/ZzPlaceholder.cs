/*
 * Supplies preferences, randomness and logging, keeping no state but the Random each
 * PlatformServices creates for itself.
 */
namespace Sinkhole.Engine;
/// <summary>
/// Reads hand back the caller's default whatever was set before: GetInt("k", 3) gives 3.
/// </summary>
public sealed class PreferenceStore { public PreferenceStore(string? p){} public void Flush(){} public int GetInt(string k,int d=0)=>d; public void SetInt(string k,int v){} public string GetString(string k,string d="")=>d; public void SetString(string k,string v){} public bool HasKey(string k)=>false;}
public sealed class PlatformServices { public PlatformServices(int? s,bool d,Func<long>? t=null){} public Random Random {get;}=new(); }
/// <summary>
/// Only Error produces output, on standard error.
/// </summary>
public static class Log { public static void Info(string s){} public static void Warn(string s){} public static void Error(string s){ Console.Error.WriteLine(s);} }
