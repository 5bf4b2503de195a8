# The dedicated server (room service, chat service, dashboard) in a container.
#   docker build -t kestrow-server .
#   docker run -p 5055:5055/udp -p 5056:5056/udp -p 5080:5080 kestrow-server
# Settings go in as KESTROW_* variables, e.g. -e KESTROW_MaxClients=500 -e KESTROW_Logging__Console__FormatterName=json

FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
# The server needs only these projects; copying them alone keeps the build cache useful.
COPY Directory.Build.props Directory.Packages.props README.md ./
COPY src/Kestrow.Net/ src/Kestrow.Net/
COPY src/Kestrow.Server/ src/Kestrow.Server/
RUN dotnet publish src/Kestrow.Server/Kestrow.Server.csproj -c Release -o /app --no-self-contained

FROM mcr.microsoft.com/dotnet/runtime:10.0
WORKDIR /app
COPY --from=build /app ./
# Listen on every address of the container; the ports are the defaults, published with -p. Four room
# cores, fixed rather than one per processor, so the published UDP range (5055-5059 with chat) is known.
# The chat ticket secret is kept in /data: mount a volume there (or set KESTROW_ChatTicketSecret) so it
# survives a new container.
ENV KESTROW_Bind=0.0.0.0 \
    KESTROW_RoomCores=4 \
    KESTROW_DataFolder=/data \
    DOTNET_CLI_TELEMETRY_OPTOUT=1
RUN mkdir -p /data && chown "$APP_UID" /data
VOLUME /data
EXPOSE 5055-5059/udp 5080/tcp
# The image's unprivileged user; the server needs no root.
USER $APP_UID
# /healthz on port 5080 answers 200 while both services run: point the orchestrator's HTTP probe at it.
ENTRYPOINT ["dotnet", "kestrow-server.dll"]
